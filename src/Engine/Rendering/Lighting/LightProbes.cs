using System.Numerics;

namespace Engine;

/// <summary>
/// A set of light probes: positions in the world, each with spherical-harmonics lighting and a shadow-mask occlusion
/// value (one channel per mixed light, 1 = unoccluded). Made from code (or loaded) and put in
/// <see cref="LightmapSettings.lightProbes"/>, which the static queries here read. A point between probes gets the
/// probes nearest to it blended by inverse squared distance, faded so that a probe's weight reaches 0 as it stops being
/// one of the nearest: the result changes smoothly as the point moves. Main thread.
/// </summary>
public sealed class LightProbes : Object
{
    /// <summary>How many of the nearest probes are blended.</summary>
    public const int BlendedProbeCount = 4;

    private Vector3[] probePositions;
    private SphericalHarmonicsL2[] probes;
    private Vector4[] occlusion;

    /// <summary>Probes at <paramref name="positions"/> with the lighting of <paramref name="bakedProbes"/> (same length).</summary>
    /// <param name="occlusionProbes">Shadow-mask occlusion per probe; none means unoccluded (1, 1, 1, 1) everywhere.</param>
    /// <exception cref="ArgumentException">Lengths differ, or a position is not finite.</exception>
    public LightProbes(Vector3[] positions, SphericalHarmonicsL2[] bakedProbes, Vector4[]? occlusionProbes = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(bakedProbes);
        if (bakedProbes.Length != positions.Length)
            throw new ArgumentException($"{positions.Length} probe positions but {bakedProbes.Length} probes.", nameof(bakedProbes));
        if (occlusionProbes is not null && occlusionProbes.Length != positions.Length)
            throw new ArgumentException($"{positions.Length} probe positions but {occlusionProbes.Length} occlusion values.", nameof(occlusionProbes));
        for (var i = 0; i < positions.Length; i++)
        {
            if (!float.IsFinite(positions[i].X) || !float.IsFinite(positions[i].Y) || !float.IsFinite(positions[i].Z))
                throw new ArgumentException($"Probe position {i} is not finite: {positions[i]}.", nameof(positions));
        }
        probePositions = (Vector3[])positions.Clone();
        probes = (SphericalHarmonicsL2[])bakedProbes.Clone();
        occlusion = occlusionProbes is null ? Enumerable.Repeat(Vector4.One, positions.Length).ToArray() : (Vector4[])occlusionProbes.Clone();
        name = "LightProbes";
    }

    /// <summary>Number of probes.</summary>
    public int count => probePositions.Length;

    /// <summary>A copy of the probe positions (world space).</summary>
    public Vector3[] positions => (Vector3[])probePositions.Clone();

    /// <summary>A copy of the probes' lighting; setting replaces it (the length must stay <see cref="count"/>).</summary>
    /// <exception cref="ArgumentException">The new array's length differs from <see cref="count"/>.</exception>
    public SphericalHarmonicsL2[] bakedProbes
    {
        get => (SphericalHarmonicsL2[])probes.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != probePositions.Length)
                throw new ArgumentException($"{value.Length} probes given for {probePositions.Length} positions.", nameof(value));
            probes = (SphericalHarmonicsL2[])value.Clone();
        }
    }

    /// <summary>A copy of the probes' occlusion values.</summary>
    public Vector4[] occlusionProbes => (Vector4[])occlusion.Clone();

    /// <summary>
    /// The lighting at <paramref name="position"/> from the scene's probes (<see cref="LightmapSettings.lightProbes"/>);
    /// <see cref="RenderSettings.ambientProbe"/> when there are none. <paramref name="renderer"/> is only a hint and may be
    /// null: the position given is the one used.
    /// </summary>
    public static void GetInterpolatedProbe(Vector3 position, Renderer? renderer, out SphericalHarmonicsL2 probe)
    {
        var set = LightmapSettings.lightProbes;
        if (set is null || !set.Interpolate(position, out probe, out _))
            probe = RenderSettings.ambientProbe;
    }

    /// <summary>
    /// <see cref="GetInterpolatedProbe"/> for many positions at once: entry i of <paramref name="lightProbes"/> and of
    /// <paramref name="occlusionProbes"/> (either may be null) gets the values at <paramref name="positions"/>[i]. Without
    /// scene probes the light is the ambient probe and the occlusion (1, 1, 1, 1).
    /// </summary>
    /// <exception cref="ArgumentException">An output array is shorter than <paramref name="positions"/>.</exception>
    public static void CalculateInterpolatedLightAndOcclusionProbes(Vector3[] positions, SphericalHarmonicsL2[]? lightProbes, Vector4[]? occlusionProbes)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (lightProbes is not null && lightProbes.Length < positions.Length)
            throw new ArgumentException($"{lightProbes.Length} light probe slots for {positions.Length} positions.", nameof(lightProbes));
        if (occlusionProbes is not null && occlusionProbes.Length < positions.Length)
            throw new ArgumentException($"{occlusionProbes.Length} occlusion slots for {positions.Length} positions.", nameof(occlusionProbes));
        InterpolateMany(positions, lightProbes, occlusionProbes);
    }

    /// <summary>
    /// <see cref="CalculateInterpolatedLightAndOcclusionProbes(Vector3[], SphericalHarmonicsL2[], Vector4[])"/> into lists,
    /// which are resized to the number of positions (either may be null).
    /// </summary>
    public static void CalculateInterpolatedLightAndOcclusionProbes(List<Vector3> positions, List<SphericalHarmonicsL2>? lightProbes, List<Vector4>? occlusionProbes)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var n = positions.Count;
        Resize(lightProbes, n);
        Resize(occlusionProbes, n);
        InterpolateMany(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions),
            lightProbes is null ? default : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lightProbes),
            occlusionProbes is null ? default : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(occlusionProbes));
    }

    /// <summary>
    /// The probe lighting a renderer gets: the ambient probe when its probe use is off, else the probes at its probe
    /// anchor (or its bounds centre). False for renderers whose probe values come from elsewhere (custom provided).
    /// </summary>
    internal static bool TryGetRendererProbe(Renderer renderer, out SphericalHarmonicsL2 probe)
    {
        switch (renderer.lightProbeUsage)
        {
            case LightProbeUsage.Off:
                probe = RenderSettings.ambientProbe;
                return true;
            case LightProbeUsage.CustomProvided:
                probe = default;
                return false;
            default:
                var anchor = renderer.probeAnchor;
                var position = Object.IsAlive(anchor) ? anchor.position : renderer.bounds.center;
                GetInterpolatedProbe(position, renderer, out probe);
                return true;
        }
    }

    /// <summary>The blended probe at <paramref name="position"/>; false when this set is empty or the position not finite.</summary>
    internal bool Interpolate(Vector3 position, out SphericalHarmonicsL2 probe, out Vector4 occlusionValue)
    {
        probe = default;
        occlusionValue = Vector4.One;
        var n = probePositions.Length;
        if (n == 0 || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            return false;

        // The nearest BlendedProbeCount + 1 probes, nearest first; the last one only sets the fade radius.
        const int Slots = BlendedProbeCount + 1;
        Span<int> nearest = stackalloc int[Slots];
        Span<float> nearestDistanceSquared = stackalloc float[Slots];
        var found = 0;
        for (var i = 0; i < n; i++)
        {
            var d = Vector3.DistanceSquared(position, probePositions[i]);
            if (found == Slots && d >= nearestDistanceSquared[Slots - 1])
                continue;
            var at = found < Slots ? found++ : Slots - 1;
            while (at > 0 && nearestDistanceSquared[at - 1] > d)
            {
                nearest[at] = nearest[at - 1];
                nearestDistanceSquared[at] = nearestDistanceSquared[at - 1];
                at--;
            }
            nearest[at] = i;
            nearestDistanceSquared[at] = d;
        }

        if (nearestDistanceSquared[0] < 1e-10f)
        {
            probe = probes[nearest[0]];
            occlusionValue = occlusion[nearest[0]];
            return true;
        }

        var blended = Math.Min(found, BlendedProbeCount);
        Span<float> weights = stackalloc float[BlendedProbeCount];
        var total = 0f;
        if (found == Slots)
        {
            // Fade each weight to 0 at the distance of the first probe left out.
            var radius = MathF.Sqrt(nearestDistanceSquared[Slots - 1]);
            for (var k = 0; k < blended; k++)
            {
                var d = MathF.Sqrt(nearestDistanceSquared[k]);
                var w = (radius - d) / (radius * d);
                weights[k] = w * w;
                total += weights[k];
            }
        }
        if (total <= 1e-20f)
        {
            // Fewer probes than slots, or the nearest all as far as the one left out: plain inverse squares.
            total = 0f;
            for (var k = 0; k < blended; k++)
            {
                weights[k] = 1f / nearestDistanceSquared[k];
                total += weights[k];
            }
        }

        var occ = Vector4.Zero;
        for (var k = 0; k < blended; k++)
        {
            var w = weights[k] / total;
            probe.AddWeighted(probes[nearest[k]], w);
            occ += occlusion[nearest[k]] * w;
        }
        occlusionValue = occ;
        return true;
    }

    protected internal override Object CloneObject()
    {
        var copy = (LightProbes)base.CloneObject();
        copy.probePositions = (Vector3[])probePositions.Clone();
        copy.probes = (SphericalHarmonicsL2[])probes.Clone();
        copy.occlusion = (Vector4[])occlusion.Clone();
        return copy;
    }

    private static void InterpolateMany(ReadOnlySpan<Vector3> positions, Span<SphericalHarmonicsL2> lightProbes, Span<Vector4> occlusionProbes)
    {
        var set = LightmapSettings.lightProbes;
        var ambient = default(SphericalHarmonicsL2);
        var ambientRead = false;
        for (var i = 0; i < positions.Length; i++)
        {
            if (set is null || !set.Interpolate(positions[i], out var probe, out var occ))
            {
                if (!ambientRead)
                {
                    ambient = RenderSettings.ambientProbe;
                    ambientRead = true;
                }
                probe = ambient;
                occ = Vector4.One;
            }
            if (!lightProbes.IsEmpty)
                lightProbes[i] = probe;
            if (!occlusionProbes.IsEmpty)
                occlusionProbes[i] = occ;
        }
    }

    private static void Resize<T>(List<T>? list, int n) where T : struct
    {
        if (list is null)
            return;
        if (list.Count > n)
            list.RemoveRange(n, list.Count - n);
        else
            System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, n);
    }
}
