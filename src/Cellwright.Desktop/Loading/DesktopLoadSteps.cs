using Cellwright.Content.Scenes;
using Cellwright.Desktop.Fonts;
using Cellwright.Desktop.Rendering;
using Cellwright.Desktop.Sprites;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Scene3D;

namespace Cellwright.Desktop.Loading;

/// <summary>
/// The desktop's loading work, reported by scene builders on the loading bar. The pure computation
/// (painting the full sprite atlas, synthesising every clip) starts on worker threads as soon as this
/// exists; the steps that need the GL context run on the render thread a slice at a time: the rest of
/// the font sizes, the shaders, the meshes, the atlas upload and the sound upload. Weights are about
/// the milliseconds each step takes here.
/// </summary>
internal sealed class DesktopLoadSteps : ILoadSteps
{
    private static readonly MeshKind[] MeshKinds = Enum.GetValues<MeshKind>();

    private readonly DesktopHost host;
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Task<AtlasImage> atlasBake;
    private readonly Task<SynthClip[]> synthesis;
    private readonly bool withMusic;
    private float atlasProgress, synthProgress;

    public DesktopLoadSteps(DesktopHost host)
    {
        this.host = host;
        atlasBake = Task.Run(() => SpriteAtlasBuilder.Build(null, p => Volatile.Write(ref atlasProgress, p)));
        // Without a sound device nobody hears the music: only its length is kept, for the game's timing.
        withMusic = host.Audio.IsAvailable;
        synthesis = Task.Run(Synthesise);
        Steps =
        [
            new LoadStep("font sizes", 40f, BakeFonts),
            new LoadStep("shaders", 10f, CompileShaders),
            new LoadStep("meshes", 20f, BuildMeshes),
            new LoadStep("sprite atlas", 100f, BakeAndUploadAtlas),
            new LoadStep("sound synthesis", 250f, SynthesiseAndUpload),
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
        while (!atlasBake.Wait(TimeSpan.FromMilliseconds(2)))
            yield return 0.9f * Volatile.Read(ref atlasProgress);
        host.UseAtlas(SpriteAtlas.Upload(atlasBake.GetAwaiter().GetResult()));
        yield return 1f;
    }

    // Effects are quick; each music track takes a good part of a second, so they count for more.
    private static float Cost(string name) => SynthMusic.TrackNames.Contains(name) ? 12f : 1f;

    private static readonly string[] ClipNames = [.. Synth.EffectNames, .. SynthMusic.TrackNames];

    private SynthClip[] Synthesise()
    {
        var names = withMusic ? ClipNames : Synth.EffectNames.ToArray();
        float total = names.Sum(Cost);
        var result = new SynthClip[names.Length];
        float done = 0f;
        object gate = new();
        Parallel.For(0, names.Length, i =>
        {
            string name = names[i];
            result[i] = Synth.EffectNames.Contains(name) ? Synth.Effect(name) : SynthMusic.Render(name);
            lock (gate)
            {
                done += Cost(name);
                Volatile.Write(ref synthProgress, done / total);
            }
        });
        return result;
    }

    private IEnumerable<float> SynthesiseAndUpload()
    {
        while (!synthesis.Wait(TimeSpan.FromMilliseconds(2)))
            yield return 0.9f * Volatile.Read(ref synthProgress);
        var made = synthesis.GetAwaiter().GetResult();
        for (int i = 0; i < made.Length; i++)
        {
            var clip = made[i].ToAudioClip();
            clips[clip.name] = clip;
            host.Audio.Upload(clip);
            yield return 0.9f + 0.1f * (i + 1f) / made.Length;
        }
        if (!withMusic)
            foreach (string track in SynthMusic.TrackNames)
                clips[track] = AudioClip.Silent(track, SynthMusic.SampleCount(track), Synth.SampleRate);
        host.Log.Info($"{made.Length} sound clips synthesised ({made.Sum(c => c.Seconds):F0} s of audio)"
            + (host.Audio.IsAvailable ? " and uploaded" : "; no sound device, so none uploaded and no music made"));
    }
}
