using Greywall.Engine;

namespace Greywall.Game.Npc;

/// <summary>
/// The content check of a scene's pedestrian node graph: every link of every node must name another live
/// pedestrian node (an object tagged "PedestrianNode" carrying <see cref="Nodes"/>), and a node should lead
/// somewhere, or a walker placed on it stands still for good.
/// </summary>
public static class NodeGraphCheck
{
    /// <summary>One line per problem, naming the scene file, the node's path and the field.</summary>
    public static List<string> Problems(Scene scene) => Problems(scene.Path, scene.RootObjects);

    public static List<string> Problems(string file, IReadOnlyList<GameObject> roots)
    {
        var problems = new List<string>();
        foreach (var root in roots) Walk(root, file, problems);
        return problems;
    }

    static void Walk(GameObject go, string file, List<string> problems)
    {
        var node = go.GetComponent<Nodes>();
        if (node != null)
        {
            var path = go.Transform.Path;
            if (!go.CompareTag("PedestrianNode"))
                problems.Add($"{file}: object '{path}', field 'tag': a node must be tagged \"PedestrianNode\", not \"{go.Tag}\"");
            if (node.connect_Nodes.Count == 0)
                problems.Add($"{file}: object '{path}', field 'connect_Nodes': a node with no links strands its walkers");
            for (int i = 0; i < node.connect_Nodes.Count; i++)
            {
                var link = node.connect_Nodes[i];
                if (!link.Alive())
                    problems.Add($"{file}: object '{path}', field 'connect_Nodes[{i}]': names no object");
                else if (link.GetComponent<Nodes>() == null)
                    problems.Add($"{file}: object '{path}', field 'connect_Nodes[{i}]': '{link.Transform.Path}' is not a pedestrian node");
                else if (link == go)
                    problems.Add($"{file}: object '{path}', field 'connect_Nodes[{i}]': a node cannot link to itself");
            }
        }
        foreach (var child in go.Transform.Children) Walk(child.gameObject, file, problems);
    }
}
