using System.Collections.Concurrent;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Paints the pattern textures of the first scene's materials on worker threads while the window opens,
/// so that the first frame only uploads them. The scene file is read on its own for this (the objects
/// are still made on the main thread from the director's description); every material a component of
/// it names is painted, with its mipmaps, and waits here until the renderer takes it. Work that touches
/// no scene object and no GPU resource: pure pixel maths on the worker's own arrays.
/// </summary>
internal static class PatternPrepaint
{
    private static readonly ConcurrentDictionary<(SurfacePattern Pattern, Color Primary, Color Secondary), Job> Jobs = new();
    private static readonly ConcurrentQueue<Job> Waiting = new();

    /// <summary>Starts reading the build list's scene <paramref name="number"/> and painting its
    /// materials in the background.</summary>
    public static Task StartForScene(Hosting.HostOptions options, int number) => Task.Run(() =>
    {
        try
        {
            Hosting.EngineBootstrap.RegisterContent(options);
            string scenes = Path.Combine(options.ContentDirectory, "scenes");
            if (!File.Exists(Path.Combine(scenes, "build.json")) || BuildList.Load(scenes).ByNumber(number) is not { } entry)
            {
                return;
            }
            var description = SceneFileLoader.LoadFile(entry.File, Path.Combine(options.ContentDirectory, "templates"));
            foreach (var root in description.Roots)
            {
                QueueFor(root);
            }
            // While the window opens its thread comes first: one painter fewer than the cores, each on a
            // thread of its own at a lower priority, painting one pattern at a time (painters at the
            // same priority made opening the window a quarter slower on a busy machine).
            int painters = Math.Min(Waiting.Count, Math.Max(1, Environment.ProcessorCount - 1));
            for (int i = 0; i < painters; i++)
            {
                var painter = new Thread(() =>
                {
                    BackgroundPriority.LowerCurrentThread();
                    PaintQueued();
                })
                {
                    IsBackground = true,
                    Name = "Pattern painter",
                };
                painter.Start();
            }
        }
        catch (Exception e) when (e is SceneFileException or IOException or UnauthorizedAccessException)
        {
            // The scene's own load reports the fault; its textures are then painted when drawn.
            Log.Debug($"The first scene's textures are not painted ahead: {e.Message}");
        }
    });

    /// <summary>Queues the material's pattern unless it has none or is queued already.</summary>
    private static void Queue(Material material)
    {
        if (material.Pattern == SurfacePattern.None)
        {
            return;
        }
        var key = (material.Pattern, material.Color, material.SecondaryColor);
        var job = new Job(key);
        if (Jobs.TryAdd(key, job))
        {
            Waiting.Enqueue(job);
        }
    }

    /// <summary>Once the window is open: pool threads at the normal priority join the painters for what
    /// is still queued (the first frame waits for it).</summary>
    public static void Hurry()
    {
        int helpers = Math.Min(Waiting.Count, Math.Max(1, Environment.ProcessorCount - 1));
        for (int i = 0; i < helpers; i++)
        {
            Task.Run(PaintQueued);
        }
    }

    /// <summary>The material's pattern with its mipmaps (<see cref="MipmapChain.Build"/> of a
    /// <see cref="PatternTextures.DefaultSize"/> square), waited for if a painter has it in hand and
    /// painted here if none has started it yet; null when it was never queued. Each is handed out once.</summary>
    public static byte[]? Take(Material material)
    {
        if (!Jobs.TryRemove((material.Pattern, material.Color, material.SecondaryColor), out var job))
        {
            return null;
        }
        // The caller is waiting for it: it paints over every core rather than waiting for a painter.
        job.TryRun(inParallel: true);
        return job.Result.GetAwaiter().GetResult();
    }

    /// <summary>Drops what no frame took (a scene's object that never showed), once the first frame is up:
    /// what is still queued is not painted, and the painters end with the pattern in hand.</summary>
    public static void Forget()
    {
        while (Waiting.TryDequeue(out _))
        {
        }
        Jobs.Clear();
    }

    /// <summary>The pattern's pixels (from the disk cache when it has them) and their mipmaps.</summary>
    public static byte[] Paint(SurfacePattern pattern, Color primary, Color secondary, bool inParallel = true)
    {
        int size = PatternTextures.DefaultSize;
        byte[] pixels = PatternCache.Current?.Get(pattern, primary, secondary, inParallel: inParallel)
            ?? PatternTextures.Generate(pattern, primary, secondary, inParallel: inParallel);
        return MipmapChain.Build(pixels, size, size, 4, out _);
    }

    /// <summary>
    /// <see cref="Paint"/> for the window's thread as a scene draws a material for the first time: the
    /// stored pixels are read into <paramref name="pixels"/> and the chain built in <paramref name="chain"/>
    /// (made on the first call, used again after), so a level's twenty patterns leave no garbage of half a
    /// megabyte each behind (the collector would keep it resident for the whole level, play allocating
    /// nothing). The chain returned is <paramref name="chain"/> itself unless the pattern was painted
    /// anew; either way it is the caller's until the next call.
    /// </summary>
    public static byte[] PaintReusing(SurfacePattern pattern, Color primary, Color secondary, ref byte[]? pixels, ref byte[]? chain)
    {
        int size = PatternTextures.DefaultSize;
        pixels ??= new byte[size * size * 4];
        chain ??= new byte[ChainLength(size)];
        byte[] level0 = PatternCache.Current?.Get(pattern, primary, secondary, into: pixels)
            ?? PatternTextures.Generate(pattern, primary, secondary);
        return MipmapChain.Build(level0, size, size, 4, chain, out _);
    }

    private static int ChainLength(int size)
    {
        int total = 0;
        for (int s = size; ; s /= 2)
        {
            total += s * s * 4;
            if (s == 1)
            {
                return total;
            }
        }
    }

    private static void PaintQueued()
    {
        while (Waiting.TryDequeue(out var job))
        {
            job.TryRun(inParallel: false);
        }
    }

    private static void QueueFor(ObjectDescription obj)
    {
        foreach (var component in obj.Components)
        {
            foreach (var field in component.Fields)
            {
                if (field.Value is ConstantRecipe { Value: Material material })
                {
                    Queue(material);
                }
            }
        }
        foreach (var child in obj.Children)
        {
            QueueFor(child);
        }
    }

    /// <summary>One pattern to paint: run once, by whichever thread claims it first.</summary>
    private sealed class Job((SurfacePattern Pattern, Color Primary, Color Secondary) key)
    {
        private readonly TaskCompletionSource<byte[]> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int claimed;

        public Task<byte[]> Result => done.Task;

        public void TryRun(bool inParallel)
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0)
            {
                return;
            }
            try
            {
                done.SetResult(Paint(key.Pattern, key.Primary, key.Secondary, inParallel));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }
}
