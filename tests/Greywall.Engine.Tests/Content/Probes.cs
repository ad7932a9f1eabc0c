/*
 * Supplies the components, assets and plain data types that the content tests name in their JSON.
 * FieldProbe offers one field per kind of value to bind, while the other probes record what
 * happens to them in lists or counters that tests read afterwards. LifecycleProbe writes into a
 * ProbeLog it is given by reference, and ProbeTrigger holds the event list whose calls land on
 * ProbeListener. Type and member names are part of the test data, since scenes refer to them as
 * strings.
 */
using System.Collections;
using System.Numerics;
using Greywall.Engine.Events;

namespace Greywall.Engine.Tests.Content;

// Small components the content tests load from JSON.

public enum Mood { Calm, Alert, Hunting }

/// <summary>
/// The values are separate bits, so several names can be combined in one field.
/// </summary>
[Flags]
public enum Access { None = 0, Door = 1, Gate = 2, Vault = 4 }

public sealed class NoteAsset : Asset
{
    public string Text { get; }
    public NoteAsset(string text) { Text = text; }
}

/// <summary>An asset type nobody registers a loader for.</summary>
public sealed class UnloadedAsset : Asset { }

public sealed class Stage
{
    public string name = "";
    public float seconds;
    public List<Transform> waypoints = new();
    public Stage? next;
}

public struct Limits
{
    public float min, max;
}

/// <summary>
/// Being abstract, it cannot be created itself; content has to name a derived class.
/// </summary>
public abstract class Shape { public float size; }
public sealed class Circle : Shape { public int segments; }
public sealed class Square : Shape { public bool filled; }

public interface IProbeTarget { }

public sealed class FieldProbe : Behaviour, IProbeTarget
{
    public sealed class Kinds
    {
        public enum Kind { Melee, Ranged, Throwable }
    }

    /// <summary>
    /// A derived list type, so binding has to handle subclasses of EventList too.
    /// </summary>
    public sealed class ProbeEvents : EventList { }

    public int count;
    public float speed;
    public double precise;
    public bool flag;
    public string label = "";
    public long big;
    public byte small;
    /// <summary>
    /// Starts non-null so that reading a JSON null makes a visible difference.
    /// </summary>
    public int? maybe = 5;
    public Mood mood;
    public Kinds.Kind kind;
    public Access access;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion euler = Quaternion.Identity;
    public Quaternion quat = Quaternion.Identity;
    public Color hex;
    public Color hexAlpha;
    public Color rgba;
    public int[] numbers = [];
    public List<string> names = new();
    public List<Vector3> points = new();
    public List<Mood> moods = new();
    public Stage stage = new();
    public Stage[] stages = [];
    public Limits range;
    public Shape? shape;
    public GameObject? target;
    public Transform? anchor;
    public FieldProbe? other;
    public ProbeLog? log;
    public IProbeTarget? anyTarget;
    public GameObject[] spawnPoints = [];
    public List<FieldProbe> probes = new();
    public NoteAsset? note;
    public UnloadedAsset? unloaded;
    public Template? spawn;
    public GameObject? spawnRoot;
    public ProbeEvents onDone = new();
    public float Speed2 { get; set; }
    public int ReadOnlyCount => count;
    public readonly List<int> fixedList = new();
}

/// <summary>Collects lines written by other probes.</summary>
public sealed class ProbeLog : Behaviour
{
    public readonly List<string> Entries = new();
}

public sealed class LifecycleProbe : Behaviour
{
    public string label = "";
    public ProbeLog? log;

    /// <summary>
    /// Counted per thread, so tests running on other threads do not add to it. It is not cleared
    /// between tests on one thread; a test must set it to 0 before relying on it.
    /// </summary>
    [ThreadStatic] public static int Woken;

    /// <summary>
    /// Counts even when no log is set, so scenes without a ProbeLog can still detect waking.
    /// </summary>
    protected internal override void Awake() { Woken++; log?.Entries.Add("Awake " + label); }
    protected internal override void OnEnable() => log?.Entries.Add("OnEnable " + label);
    protected internal override void Start() => log?.Entries.Add("Start " + label);
}

public sealed class ProbeTicker : Behaviour
{
    public int ticks;
    protected internal override void Update() => ticks++;
}

/// <summary>Records the public operations event lists call on it.</summary>
public sealed class ProbeListener : Behaviour
{
    public readonly List<string> Heard = new();

    public void Ping() => Heard.Add("Ping");
    public void SetCount(int n) => Heard.Add($"int {n}");
    public void SetSpeed(float f) => Heard.Add($"float {f}");
    public void SetFlag(bool b) => Heard.Add($"bool {b}");
    public void SetLabel(string s) => Heard.Add($"string {s}");
    public void SetMood(Mood m) => Heard.Add($"mood {m}");
    public void SetSpot(Vector3 v) => Heard.Add($"spot {v}");
    void Secret() => Heard.Add("Secret");

    /// <summary>
    /// As an iterator, it runs none of its body until something advances it; the second entry needs
    /// another step after the yield.
    /// </summary>
    public IEnumerator Countdown(int n)
    {
        Heard.Add($"countdown {n}");
        yield return null;
        Heard.Add("countdown done");
    }

    public void Touch() => Secret();
}

public sealed class ProbeTrigger : Behaviour
{
    public FieldProbe.ProbeEvents onFire = new();
}

public static class ProbeHolder
{
    public sealed class NestedProbe : Behaviour { public int depth; }
}
