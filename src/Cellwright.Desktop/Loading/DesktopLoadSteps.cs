using Cellwright.Audio;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Fonts;
using Cellwright.Desktop.Rendering;
using Cellwright.Desktop.Sprites;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Scene3D;
using Cellwright.Sprites;

namespace Cellwright.Desktop.Loading;

/// <summary>
/// The desktop's loading work, reported by scene builders on the loading bar. The pure computation
/// (painting the full sprite atlas, synthesising the effects, and with a sound device the pass over
/// each music track that its stream needs) starts on worker threads as soon as this
/// exists; the steps that need the GL context run on the render thread a slice at a time: the rest of
/// the font sizes, the shaders, the meshes, the atlas upload and the sound upload. Weights are about
/// the milliseconds each step takes here.
/// </summary>
internal sealed class DesktopLoadSteps : ILoadSteps
{
    private static readonly MeshKind[] MeshKinds = Enum.GetValues<MeshKind>();

    private readonly DesktopHost host;
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    // Let go of once uploaded: the atlas's pixels live on in the texture only.
    private Task<AtlasImage>? atlasBake;
    private readonly Task<SynthClip[]> synthesis;
    private readonly bool withMusic;
    private float atlasProgress, synthProgress;

    public DesktopLoadSteps(DesktopHost host)
    {
        this.host = host;
        atlasBake = Task.Run(() => SpriteAtlasBuilder.Build(null, p => Volatile.Write(ref atlasProgress, p)));
        // Without a sound device nobody hears the music: only its length is kept, for the game's timing.
        // With one, music is made as it plays; the pass each track needs first runs now, off the critical path.
        withMusic = host.Audio.IsAvailable;
        synthesis = Task.Run(Synthesise);
        if (withMusic) _ = Task.Run(() => Parallel.ForEach(SynthMusic.TrackNames, SynthMusic.Prepare));
        Steps =
        [
            new LoadStep("font sizes", 40f, BakeFonts),
            new LoadStep("shaders", 10f, CompileShaders),
            new LoadStep("meshes", 20f, BuildMeshes),
            new LoadStep("sprite atlas", 100f, BakeAndUploadAtlas),
            new LoadStep("sound synthesis", 10f, SynthesiseAndUpload),
        ];
    }

    public IReadOnlyList<LoadStep> Steps { get; }

    public IReadOnlyDictionary<string, AudioClip> Clips => clips;

    private IEnumerable<float> BakeFonts()
    {
        var pending = host.Fonts.PendingSizes;
        for (int i = 0; i < pending.Count; i++)
        {
            host.Fonts.AddSize(pending[i]);
            yield return (i + 1f) / pending.Count;
        }
    }

    private IEnumerable<float> CompileShaders()
    {
        host.LoadShaders();
        yield return 1f;
    }

    private IEnumerable<float> BuildMeshes()
    {
        for (int i = 0; i < MeshKinds.Length; i++)
        {
            host.Meshes.Get(MeshKinds[i], MeshCache.DefaultTorusThickness);
            yield return (i + 1f) / MeshKinds.Length;
        }
    }

    private IEnumerable<float> BakeAndUploadAtlas()
    {
        var bake = atlasBake!;
        while (!LoadStep.Finished(bake))
            yield return 0.9f * Volatile.Read(ref atlasProgress);
        host.UseAtlas(SpriteAtlas.Upload(bake.GetAwaiter().GetResult()));
        atlasBake = null;
        yield return 1f;
    }

    private SynthClip[] Synthesise()
    {
        var names = Synth.EffectNames;
        var result = new SynthClip[names.Count];
        int done = 0;
        Parallel.For(0, names.Count, i =>
        {
            result[i] = Synth.Effect(names[i]);
            Volatile.Write(ref synthProgress, Interlocked.Increment(ref done) / (float)names.Count);
        });
        return result;
    }

    private IEnumerable<float> SynthesiseAndUpload()
    {
        while (!LoadStep.Finished(synthesis))
            yield return 0.9f * Volatile.Read(ref synthProgress);
        var made = synthesis.GetAwaiter().GetResult();
        for (int i = 0; i < made.Length; i++)
        {
            var clip = made[i].ToAudioClip();
            clips[clip.name] = clip;
            host.Audio.Upload(clip);
            yield return 0.9f + 0.1f * (i + 1f) / made.Length;
        }
        foreach (string track in SynthMusic.TrackNames)
        {
            int frames = SynthMusic.SampleCount(track);
            clips[track] = withMusic
                ? AudioClip.Streamed(track, frames, Synth.SampleRate, () => SynthMusic.Open(track))
                : AudioClip.Silent(track, frames, Synth.SampleRate);
        }
        host.Log.Info($"{made.Length} sound clips synthesised ({made.Sum(c => c.Seconds):F0} s of audio)"
            + (withMusic ? " and uploaded; music is made as it plays" : "; no sound device, so none uploaded and no music made"));
    }
}
