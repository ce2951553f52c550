using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>The rules a <see cref="Binding{T}"/> binds by; each adds the binding to <c>host</c> and returns it.</summary>
public static class Bind
{
    /// <summary><paramref name="target"/> is shown exactly while <paramref name="shown"/> says so.</summary>
    public static Binding<bool> Shown(GameObject host, GameObject target, Func<bool> shown, bool onEnable = false) =>
        Add(host, shown, () => target.activeSelf, target.SetActive, onEnable);

    /// <summary><paramref name="target"/> is shown exactly while <paramref name="source"/> is.</summary>
    public static Binding<bool> ShownWith(GameObject host, GameObject target, GameObject source) =>
        Shown(host, target, () => source.activeSelf);

    /// <summary>The widget draws exactly while <paramref name="drawn"/> says so.</summary>
    public static Binding<bool> Drawn(GameObject host, Widget target, Func<bool> drawn, bool early = false)
    {
        var binding = Add(host, drawn, () => target.enabled, s => target.enabled = s, false);
        binding.early = early;
        return binding;
    }

    /// <summary>The label shows the same text as <paramref name="source"/> (a second view of a balance).</summary>
    public static Binding<string> Text(Label target, Label source) =>
        Add(target.gameObject, () => source.text, () => target.text, s => target.text = s, false);

    private static Binding<T> Add<T>(GameObject host, Func<T> source, Func<T> target, Action<T> write, bool onEnable)
    {
        var binding = host.AddComponent<Binding<T>>();
        binding.source = source;
        binding.target = target;
        binding.write = write;
        binding.onEnable = onEnable;
        return binding;
    }
}
