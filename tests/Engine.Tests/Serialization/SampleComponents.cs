/*
 * Supplies the component and value types that the serialisation tests write and read. Everything
 * combines public fields, private fields marked for saving and members that must be left out. The
 * tests fill it, pass it through SceneJson and compare the copy.
 */
using System.Numerics;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public enum Mood
{
    /// <summary>
    /// Order matters, because files may give the number: 1 is read as Angry.
    /// </summary>
    Calm,
    Angry,
}

[Flags]
public enum Abilities
{
    None = 0,
    Fly = 1,
    Swim = 2,
}

/// <summary>A plain serialisable class nested in a component.</summary>
public sealed class Stats
{
    public int level;
    public List<string> tags = new();
    public Vector2 offset;
}

/// <summary>A component with one member of each kind the format carries.</summary>
public sealed class Everything : MonoBehaviour
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string? label;
    public char letter;
    public Mood mood;
    public Abilities abilities;
    public Vector3 direction;
    /// <summary>
    /// A default Quaternion is all zeros, which is not a rotation, so identity is set explicitly.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public List<int> numbers = new();
    public float[] weights = [];
    public Stats stats = new();
    public Stats[] history = [];
    public GameObject? target;
    public Transform? targetTransform;
    public Everything? peer;
    public Texture? icon;
    public Rect area;

    [SerializeField]
    private int secret;

    /// <summary>
    /// Lets a file that still says oldName fill this field.
    /// </summary>
    [SerializeField]
    [FormerlySerializedAs("oldName")]
    private string renamed = string.Empty;

    /// <summary>
    /// The field target puts the attribute on the compiler-made backing field, as SerializeField
    /// marks fields.
    /// </summary>
    [field: SerializeField]
    public int AutoProperty { get; set; }

    [NonSerialized]
    public int notSaved = 7;

    public readonly int readOnly = 3;

    public int Secret
    {
        get => secret;
        set => secret = value;
    }

    public string Renamed => renamed;
}

/// <summary>A stand-in asset type for resolver tests.</summary>
public sealed class Texture : Object
{
}
