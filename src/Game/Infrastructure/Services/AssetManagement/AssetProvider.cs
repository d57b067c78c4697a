/*
 * Loads assets by path through Resources and, in the Instantiate overloads, hands the loaded
 * template to the engine to be copied. The overloads differ in taking a position, a parent or
 * neither, and in returning a node or a component.
 */
namespace CodeBase.Infrastructure.Services.AssetManagement;

/// <summary>Stateless: every call goes to the resource store. A missing template fails as instantiating nothing.</summary>
public class AssetProvider : IAssetProvider
{
    public SceneNode Instantiate(string path) => SceneComponent.Instantiate(LoadObject<SceneNode>(path)!);

    public SceneNode Instantiate(string path, Vec3 at) => SceneComponent.Instantiate(LoadObject<SceneNode>(path)!, at, Quat.Identity);

    public SceneNode Instantiate(string path, SceneNode parent) => SceneComponent.Instantiate(LoadObject<SceneNode>(path)!, parent);

    /// <summary>
    /// The template is loaded as component T and the new object's T comes back, so the caller needs
    /// no GetComponent.
    /// </summary>
    public T Instantiate<T>(string path) where T : SceneComponent => SceneComponent.Instantiate(LoadObject<T>(path)!);

    public T Instantiate<T>(string path, Vec3 at) where T : SceneComponent => SceneComponent.Instantiate(LoadObject<T>(path)!, at, Quat.Identity);

    public T Instantiate<T>(string path, SceneNode parent) where T : SceneComponent => SceneComponent.Instantiate(LoadObject<T>(path)!, parent);

    /// <summary>
    /// Can return null, which the caller has to handle; EnemyFactory, for one, keeps the result and
    /// tests it when a unit is requested.
    /// </summary>
    public T? LoadObject<T>(string path) where T : class => Resources.Load<T>(path);

    public T[] LoadObjects<T>(string path) where T : class => Resources.LoadAll<T>(path);
}
