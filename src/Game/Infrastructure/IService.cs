namespace CodeBase.Infrastructure;

/// <summary>Marker of every service interface held by <c>AllServices</c>.</summary>
public interface IService
{
}
