using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>The UI picture atlas's size over a scene change, in a real window (it is a GPU texture).</summary>
public sealed class UiAtlasWindowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "harborroll-atlas-tests", Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void AnAtlasGrownForManyPicturesGoesBackToItsFirstSizeAsTheNextSceneOpens()
    {
        EngineRuntime? runtime = null;
        var sides = new List<int>();
        bool keptAcrossTheLoad = true;
        object key = new();
        int code = DesktopHost.Run(new HostOptions
        {
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Rendering", "content"),
            DataDirectory = dataDir,
            FaultsAreFatal = true,
        }, new DesktopOptions
        {
            StartScene = 1,
            Frames = 4,
            Install = r => runtime = r,
            FrameEnded = f =>
            {
                if (f.Number == 1)
                {
                    sides.Add(UiAtlas.Side);
                    // Six pictures of 100 px do not fit the first side: a panel of swatches.
                    for (int i = 0; i < 6; i++)
                    {
                        UiAtlas.Allocate(key, i, 100, 100);
                    }
                    sides.Add(UiAtlas.Side);
                    runtime!.Scenes.RequestLoad(1);
                }
                else if (f.Number == 3)
                {
                    sides.Add(UiAtlas.Side);
                    keptAcrossTheLoad = UiAtlas.TryGet(key, 5, out _);
                }
            },
        });
        Assert.Equal(0, code);
        Assert.Equal([UiAtlas.FirstSide, UiAtlas.FirstSide * 2, UiAtlas.FirstSide], sides);
        // Its pictures are rendered again on demand.
        Assert.False(keptAcrossTheLoad);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
