/*
 * Separates two uses of a resources path: the Instantiate members make a new object from the
 * template found there, while the load members return what is stored without instantiating it.
 */
namespace CodeBase.Infrastructure.Services.AssetManagement;

/// <summary>Loads data assets and instantiates templates by resources path.</summary>
public interface IAssetProvider : IService
{
    SceneNode Instantiate(string path);
    SceneNode Instantiate(string path, Vec3 at);
    SceneNode Instantiate(string path, SceneNode parent);
    T Instantiate<T>(string path) where T : SceneComponent;
    T Instantiate<T>(string path, Vec3 at) where T : SceneComponent;
    T Instantiate<T>(string path, SceneNode parent) where T : SceneComponent;
    T? LoadObject<T>(string path) where T : class;
    T[] LoadObjects<T>(string path) where T : class;
}
