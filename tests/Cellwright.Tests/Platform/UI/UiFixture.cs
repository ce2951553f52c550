using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Tests.Platform.UI;

/// <summary>A fresh current world with a canvas root, and helpers to put boxes on it.</summary>
public abstract class UiFixture : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected readonly World world = new World(seed: 1).MakeCurrent();
    protected readonly GameObject canvas;

    protected UiFixture()
    {
        canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => world.Dispose();

    protected GameObject Node(string name, Transform? parent = null, float x = 0, float y = 0)
    {
        var go = new GameObject(world, name, parent ?? canvas.transform);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>A sprite of w x h centred at (x, y) in its parent, optionally touchable.</summary>
    protected Sprite Box(string name, float x, float y, int w, int h, Transform? parent = null, int depth = 0, bool collider = false)
    {
        var go = Node(name, parent, x, y);
        var s = go.AddComponent<Sprite>();
        s.width = w;
        s.height = h;
        s.depth = depth;
        if (collider) go.AddComponent<Collider>();
        return s;
    }

    protected void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    protected static Vector2 V(float x, float y) => new(x, y);
}
