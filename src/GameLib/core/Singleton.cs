using System.Reflection;
using System.Runtime.ExceptionServices;

namespace GameLib;

/// <summary>Base of the manager singletons: one instance per manager class, created on first use.</summary>
/// <typeparam name="T">The manager class itself.</typeparam>
public class Singleton<T> where T : class, new()
{
    private static T? instance;
    private static readonly object syslock = new();

    /// <summary>The single instance, created on first use (creation is locked; later reads are not).</summary>
    public static T Instance
    {
        get
        {
            var existing = Volatile.Read(ref instance);
            if (existing != null) return existing;
            lock (syslock)
            {
                if (instance == null) Volatile.Write(ref instance, Create());
                return instance!;
            }
        }
    }

    // A constructor that throws leaves the instance unset; its own exception (not the reflection wrapper) reaches the caller.
    private static T Create()
    {
        try { return new T(); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>True once the instance exists (reading it does not create it).</summary>
    internal static bool HasInstance => instance != null;

    /// <summary>Drops the instance so the next use creates a fresh one (test isolation only; the host never replaces a manager).</summary>
    internal static void ResetInstance()
    {
        lock (syslock) instance = null;
    }
}
