namespace Marlowick.Codebase.Infrastructure.Services;

/// <summary>Marker of every service type the locator holds.</summary>
public interface IService
{
}

/// <summary>
/// The process-wide service locator: one slot per service type, holding the implementation
/// registered last.
/// </summary>
public sealed class AllServices
{
    private static AllServices? _instance;
    private static readonly List<Action> Resetters = new();
    private static readonly object Gate = new();
    private static readonly List<Type> Registrations = new();

    /// <summary>Service types in the order they were registered since the last reset (diagnostics).</summary>
    internal static IReadOnlyList<Type> RegistrationOrder
    {
        get
        {
            lock (Gate) return Registrations.ToArray();
        }
    }

    public static AllServices Container => _instance ??= new AllServices();

    public void RegisterSingle<TService>(TService implementation) where TService : class, IService
    {
        Implementation<TService>.ServiceInstance = implementation;
        lock (Gate)
        {
            Registrations.Add(typeof(TService));
            if (!Implementation<TService>.Tracked)
            {
                Implementation<TService>.Tracked = true;
                Resetters.Add(() => Implementation<TService>.ServiceInstance = null);
            }
        }
    }

    public TService? Single<TService>() where TService : class, IService => Implementation<TService>.ServiceInstance;

    /// <summary>Empties every slot (a fresh start for tests and for a second boot in one process).</summary>
    public static void ResetAll()
    {
        lock (Gate)
        {
            foreach (var r in Resetters) r();
            Registrations.Clear();
        }
    }

    private static class Implementation<TService> where TService : class, IService
    {
        public static TService? ServiceInstance;
        public static bool Tracked;
    }
}
