using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Fishing;

/// <summary>
/// What the fishing, heads-up and world fixtures stand on: a fresh service locator and headless engine
/// (fixed seed, manual clock at noon unless told otherwise), the real event bus with every send written
/// down (registered), a new game in the persistent data, the fixture catalogue, the fake window service,
/// and a capture of the debug log.
/// </summary>
internal abstract class FakeServicesFixture : IDisposable
{
    protected FakeServicesFixture(int seed = 12345, DateTime? localStart = null)
    {
        AllServices.ResetAll();
        Host = new HeadlessHost(seed, localStart);
        Bus = new RecordingEventBus();
        AllServices.Container.RegisterSingle<IEventBusService>(Bus);
        Data = new PersistentDataService { StoredData = SaveLoadService.GetDefaultStoredData() };
        Catalogue = new FixtureCatalogue();
        Windows = new FakeWindowService(Bus);
        LogCapture = new LogCapture();
    }

    public HeadlessHost Host { get; }
    public RecordingEventBus Bus { get; }
    public PersistentDataService Data { get; }
    public GameData Game => Data.StoredData.gameData;
    public FixtureCatalogue Catalogue { get; }
    public FakeWindowService Windows { get; }
    public LogCapture LogCapture { get; }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        LogCapture.Dispose();
        AllServices.ResetAll();
    }
}
