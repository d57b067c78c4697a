namespace CodeBase.Infrastructure.Services;

/// <summary>
/// The game's one service registry. Each service interface has one process-wide slot; the container
/// object only gives access to them, so every reference to it reaches the same slots.
/// </summary>
public class AllServices
{
    private static AllServices? _instance;

    public static AllServices Container => _instance ??= new AllServices();

    /// <summary>Stores <paramref name="implementation"/> in the slot of <typeparamref name="TService"/>; the last registration wins.</summary>
    public void RegisterSingle<TService>(TService implementation) where TService : IService =>
        Implementation<TService>.ServiceInstance = implementation;

    /// <summary>The object registered under exactly <typeparamref name="TService"/>, or null.</summary>
    public TService Single<TService>() where TService : IService => Implementation<TService>.ServiceInstance!;

    private static class Implementation<TService> where TService : IService
    {
        public static TService? ServiceInstance;
    }
}
