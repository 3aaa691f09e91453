// Polled operations of bundles: a routine yields them and resumes once done. Results are made on the main
// thread when the operation is first seen done, so handlers and routines see finished assets.
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>An asynchronous bundle open; <see cref="Bundle"/> is the bundle, or null when it failed (logged).</summary>
public sealed class AssetBundleOpenRequest : IAsyncOperation
{
    private readonly Task<(AssetBundle? Bundle, string? Error)> task;
    private readonly string source;
    private bool finished;
    private AssetBundle? bundle;

    internal AssetBundleOpenRequest(Task<(AssetBundle?, string?)> task, string source) { this.task = task; this.source = source; }

    /// <inheritdoc/>
    public bool IsDone { get { Finish(); return finished; } }
    /// <inheritdoc/>
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The opened bundle, or null while running or when opening failed.</summary>
    public AssetBundle? Bundle { get { Finish(); return bundle; } }

    private void Finish()
    {
        if (finished || !task.IsCompleted || !MainThread.IsMainThread) return;
        finished = true;
        var (b, error) = task.IsCompletedSuccessfully ? task.Result : (null, task.Exception?.GetBaseException().Message);
        bundle = AssetBundle.Register(b, source, error);
    }
}

/// <summary>An asynchronous load of one or all assets of a bundle; <see cref="Asset"/> is the first result, <see cref="AllAssets"/> all of them.</summary>
public sealed class AssetLoadRequest : IAsyncOperation
{
    private readonly AssetBundle? bundle;
    private readonly BundleEntry[] entries;
    private readonly Type type;
    private readonly Task<(object? Decoded, string? Error)[]>? task;
    private Asset[]? results;

    internal AssetLoadRequest(AssetBundle bundle, BundleEntry[] entries, Type type)
    {
        this.bundle = bundle;
        this.entries = entries;
        this.type = type;
        task = Task.Run(() =>
        {
            var r = new (object?, string?)[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                // One entry's fault, even an unforeseen one, must not cost the others their load.
                try { r[i] = (bundle.DecodeEntry(entries[i], out var error), error); }
                catch (Exception e) { r[i] = (null, e.GetType().Name + ": " + e.Message); }
            }
            return r;
        });
    }

    private AssetLoadRequest(Asset[] done) { entries = []; type = typeof(Asset); results = done; }

    internal static AssetLoadRequest Finished(Asset[] assets) => new(assets);

    /// <inheritdoc/>
    public bool IsDone { get { Finish(); return results != null; } }
    /// <inheritdoc/>
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The first loaded asset, or null while running or when nothing loaded.</summary>
    public Asset? Asset { get { Finish(); return results is { Length: > 0 } r ? r[0] : null; } }
    /// <summary>Every loaded asset (empty while running).</summary>
    public Asset[] AllAssets { get { Finish(); return results ?? []; } }

    private void Finish()
    {
        if (results != null || task == null || !task.IsCompleted || !MainThread.IsMainThread) return;
        (object? Decoded, string? Error)[] decoded = task.IsCompletedSuccessfully ? task.Result : new (object?, string?)[entries.Length];
        var list = new List<Asset>();
        for (int i = 0; i < entries.Length; i++)
        {
            if (bundle!.IsUnloaded) break;
            var assets = bundle.Complete(entries[i], decoded[i].Decoded, decoded[i].Error ?? (decoded[i].Decoded == null ? "decoding failed" : null));
            if (bundle.HandOut(AssetBundle.Pick(assets, type)) is { } a) list.Add(a);
        }
        results = list.ToArray();
    }
}
