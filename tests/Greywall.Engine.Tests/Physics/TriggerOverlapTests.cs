using System.Numerics;

namespace Greywall.Engine.Tests.PhysicsTests;

using Greywall.Engine.Physics;

public sealed class TriggerOverlapTests : IDisposable
{
    readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    Collider Make(string kind, string name, Random random)
    {
        float Size() => 0.2f + (float)random.NextDouble() * 3f;
        // Off the body's centre (and a capsule along any axis), as a guard's vision box or a bone's strike volume is.
        var centre = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble(), 0.3f);
        Collider c;
        switch (kind)
        {
            case "box": c = scene.Box(name, Vector3.Zero, new Vector3(Size(), Size(), Size()), trigger: true); ((BoxCollider)c).center = centre; break;
            case "sphere": c = scene.Sphere(name, Vector3.Zero, Size() * 0.5f, trigger: true); ((SphereCollider)c).center = centre; break;
            default: c = scene.Capsule(name, Vector3.Zero, Size() * 0.3f, Size() * 1.5f, direction: random.Next(3)); ((CapsuleCollider)c).center = centre; break;
        }
        PhysicsScene.Body(c, kinematic: true, gravity: false);
        return c;
    }

    static Quaternion Turn(Random random) => Quaternion.Normalize(new Quaternion(
        (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1));

    /// <summary>
    /// The quick tests may only say yes, or apart, where the library's general test says the same, and they
    /// should settle most of the deep overlaps and clear gaps they are there for.
    /// </summary>
    [Theory]
    [InlineData("box", "box")]
    [InlineData("box", "sphere")]
    [InlineData("box", "capsule")]
    [InlineData("sphere", "sphere")]
    [InlineData("sphere", "capsule")]
    [InlineData("capsule", "capsule")]
    public void The_quick_overlap_never_claims_what_the_general_test_denies(string kindA, string kindB)
    {
        var random = new Random(kindA.GetHashCode(StringComparison.Ordinal) ^ kindB.Length * 7919);
        int overlaps = 0, settled = 0, apart = 0;
        for (int shapes = 0; shapes < 20; shapes++)
        {
            var a = Make(kindA, "A", random);
            var b = Make(kindB, "B", random);
            for (int pose = 0; pose < 100; pose++)
            {
                a.transform.SetPositionAndRotation(Vector3.Zero, Turn(random));
                b.transform.SetPositionAndRotation(new Vector3((float)random.NextDouble() * 4 - 2, (float)random.NextDouble() * 4 - 2, (float)random.NextDouble() * 4 - 2), Turn(random));
                scene.System.SyncTransforms();
                bool general = TriggerOverlap.General(a.shape!, b.shape!);
                bool sure = TriggerOverlap.Surely(a.shape!, b.shape!);
                bool parted = TriggerOverlap.SurelyApart(a.shape!, b.shape!);
                Assert.False(sure && !general, $"{kindA} {a.shape!.RigidBody.Position} vs {kindB} {b.shape!.RigidBody.Position}: quick test overlaps, general does not");
                Assert.False(parted && general, $"{kindA} {a.shape!.RigidBody.Position} vs {kindB} {b.shape!.RigidBody.Position}: quick test parts them, general overlaps");
                Assert.Equal(general, TriggerOverlap.Test(a.shape!, b.shape!));
                if (general) overlaps++;
                if (sure) settled++;
                if (parted) apart++;
            }
            a.gameObject.SetActive(false);
            b.gameObject.SetActive(false);
        }
        Assert.InRange(overlaps, 300, 1900);
        Assert.True(settled * 3 > overlaps, $"{settled} of {overlaps} overlaps settled quickly");
        // Two boxes and anything with a sphere are parted exactly; a capsule's edges leave some gaps to the general test.
        int gaps = 2000 - overlaps;
        bool exact = kindA != "capsule" && kindB != "capsule" || kindA == "sphere" || kindB == "sphere";
        Assert.True(apart >= gaps * (exact ? 0.99 : 0.9) && apart <= gaps, $"{apart} of {gaps} gaps settled quickly");
    }
}
