namespace CodeBase.Infrastructure.Services;

/// <summary>Marker of every service interface held by <see cref="AllServices"/>.</summary>
public interface IService
{
}
