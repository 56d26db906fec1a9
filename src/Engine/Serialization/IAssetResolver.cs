namespace Engine.Serialization;

/// <summary>
/// Finds assets named in scene and template files as <c>{ "bundle": "b", "asset": "a" }</c>, and names assets when such
/// files are written. Implemented by the asset system; called on the main thread during <see cref="SceneJson.Read"/>
/// and <see cref="SceneJson.Write(IEnumerable{GameObject}, IAssetResolver?)"/>.
/// </summary>
public interface IAssetResolver
{
    /// <summary>
    /// The asset <paramref name="asset"/> of bundle <paramref name="bundle"/>, wanted as <paramref name="type"/> (the
    /// declared type of the member being read), or null when there is none. For a component type the resolver may return
    /// the template <see cref="GameObject"/>; the reader then takes its first component of that type. The resolver owns
    /// what it returns.
    /// </summary>
    Object? Resolve(string bundle, string asset, Type type);

    /// <summary>The bundle and asset name of a loaded asset, for writing a reference to it; false when it is not an asset it knows.</summary>
    bool TryGetAssetName(Object asset, out string bundle, out string assetName);
}
