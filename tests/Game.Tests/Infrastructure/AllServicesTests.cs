/*
 * Pins down the service registry: one container for the whole process, with a slot for each
 * service interface. The probe types exist only here, so no game service is overwritten.
 */
using CodeBase.Infrastructure.Services;

namespace Bulwark.Tests.Infrastructure;

public interface IProbeService : IService
{
}

public interface IOtherProbeService : IService
{
}

public sealed class ProbeService : IProbeService, IOtherProbeService
{
}

public interface INeverRegistered : IService
{
}

[Collection(ServicesCollection.Name)]
public class AllServicesTests
{
    [Fact]
    public void Slots_are_process_wide_and_the_last_registration_wins()
    {
        Assert.Same(AllServices.Container, AllServices.Container);
        // An empty slot yields null instead of throwing. This holds only while no test registers
        // this interface.
        Assert.Null(AllServices.Container.Single<INeverRegistered>());

        var first = new ProbeService();
        var second = new ProbeService();
        AllServices.Container.RegisterSingle<IProbeService>(first);
        AllServices.Container.RegisterSingle<IOtherProbeService>(first);
        Assert.Same(first, AllServices.Container.Single<IOtherProbeService>());
        var held = AllServices.Container.Single<IProbeService>();
        // Replaces one slot only: a reference fetched earlier still points to the first object,
        // and so does the other interface's slot.
        AllServices.Container.RegisterSingle<IProbeService>(second);
        Assert.Same(second, AllServices.Container.Single<IProbeService>());
        Assert.Same(first, held);
        Assert.Same(first, AllServices.Container.Single<IOtherProbeService>());
    }
}
