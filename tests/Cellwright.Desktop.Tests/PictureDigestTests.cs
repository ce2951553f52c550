using Cellwright.Desktop.Fonts;
using Cellwright.Desktop.Rendering;
using Cellwright.Desktop.Sprites;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Sprites;

namespace Cellwright.Desktop.Tests;

/// <summary>The digest-only pass that tells an unchanged picture from a changed one, over a real widget tree.</summary>
[Collection(WindowCollection.Name)]
public class PictureDigestTests
{
    [Fact]
    public void The_digest_holds_while_nothing_changes_and_moves_with_anything_that_would_draw_differently()
    {
        WindowCollection.WithWindow(() =>
        {
            var log = new EngineLog();
            using var fonts = FontSet.Load(FontLocator.Locate(log), log, [20]);
            using var atlas = SpriteAtlas.Upload(SpriteAtlasBuilder.Build(SpriteAtlasBuilder.BootIds, null));
            using var world = new World(log: log);
            var panel = new GameObject(world, "Panel");
            var label = new GameObject(world, "Label", panel.transform).AddComponent<Label>();
            label.text = "00:10";
            var bar = new GameObject(world, "Bar", panel.transform).AddComponent<Sprite>();
            bar.spriteName = "bar";
            bar.type = SpriteType.Filled;
            var hidden = new GameObject(world, "Hidden").AddComponent<Sprite>();
            hidden.spriteName = "bar";
            hidden.alpha = 0f;
            var ui = new UiRenderer(() => atlas, new LabelRenderer(() => fonts, log), log);
            var digest = new PictureDigest();

            ulong Digest()
            {
                digest.Reset();
                Quads.DigestOnly = digest;
                try { ui.Draw(world); }
                finally { Quads.DigestOnly = null; }
                return digest.Value;
            }

            ulong first = Digest();
            Assert.Equal(first, Digest());
            // A step that sets the same values again changes nothing.
            label.text = "00:" + "10";
            bar.fillAmount = 1f;
            Assert.Equal(first, Digest());
            // Changes nobody can see: a widget at alpha 0.
            hidden.color = Color.red;
            Assert.Equal(first, Digest());

            // Each widget is an item with its own digest and box: a new text changes the label's alone.
            var before = digest.Items.ToArray();
            label.text = "00:07";
            Digest();
            var after = digest.Items.ToArray();
            label.text = "00:10";
            Assert.Equal(before.Length, after.Length);
            var changed = Enumerable.Range(0, before.Length).Where(i => before[i].Hash != after[i].Hash).ToArray();
            Assert.Equal([Array.FindIndex(after, i => ReferenceEquals(i.Id, label))], changed);
            var box = after[changed[0]];
            var rect = label.WorldRect;
            Assert.True(box.X0 >= rect.xMin - 1 && box.X1 <= rect.xMax + 1 && box.X1 > box.X0, $"label box {box} outside {rect}");

            var seen = new HashSet<ulong> { first };
            foreach (Action change in new Action[]
            {
                () => label.text = "00:09",                         // a countdown ticks
                () => bar.fillAmount = 0.5f,                        // a bar fills
                () => label.alpha = 0.5f,                           // a fade (a tween of alpha)
                () => panel.transform.localPosition += new System.Numerics.Vector3(1, 0, 0), // a parent moves
                () => label.color = Color.green,
                () => hidden.alpha = 1f,                            // something appears
                () => panel.SetActive(false),                       // something goes
            })
            {
                change();
                Assert.True(seen.Add(Digest()), "a change left the digest as it was");
            }
        });
    }
}
