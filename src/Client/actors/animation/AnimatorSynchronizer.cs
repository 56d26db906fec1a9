/*
 * Mirrors parameters by name between two animators. Awake turns the three name lists into hash
 * keys once, and Update then reads each key from the source and writes the same key here, so both
 * controllers need parameters of matching name and type.
 */
using Engine;

namespace Vorlune;

/// <summary>Copies the listed parameters from a source animator to the one on this object every frame.</summary>
public sealed class AnimatorSynchronizer : MonoBehaviour
{
    [SerializeField]
    private Animator? source;

    public string[]? booleanParams;

    public string[]? integerParams;

    public string[]? floatParams;

    private int[] booleanParamKeys = [];
    private int[] integerParamKeys = [];
    private int[] floatParamKeys = [];
    private Animator? animator;

    /// <summary>
    /// May be assigned or swapped at any time; the next Update copies from the new source using the
    /// same keys.
    /// </summary>
    public Animator? Source
    {
        get => source;
        set => source = value;
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        booleanParamKeys = AnimatorResetBehaviour.Hashes(booleanParams ?? []);
        integerParamKeys = AnimatorResetBehaviour.Hashes(integerParams ?? []);
        floatParamKeys = AnimatorResetBehaviour.Hashes(floatParams ?? []);
        // The keys replace the names from here on, so lists assigned after Awake have no effect.
        booleanParams = integerParams = floatParams = null;
    }

    protected override void Update()
    {
        if (source == null || animator == null)
            return;
        foreach (var key in booleanParamKeys)
            animator.SetBool(key, source.GetBool(key));
        foreach (var key in integerParamKeys)
            animator.SetInteger(key, source.GetInteger(key));
        foreach (var key in floatParamKeys)
            animator.SetFloat(key, source.GetFloat(key));
    }
}
