/*
 * Runs bindings in a headless world and checks that a target ends each tested frame equal to its
 * source. Tests build their objects inside the host's Build callback, change a source or a target,
 * then step frames and read the result. One theory puts four binding rules through the same
 * sequence by hiding their differences behind delegates. The others pin down when a binding
 * writes: only on a difference, before the late step if asked, and on enable without a frame.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Tests.UI;

/// <summary>The one binding component and its rules: a target follows its source, frame by frame.</summary>
[Collection("World")]
public sealed class BindingTests
{
    /// <summary>Records, in its own late step, whether the widget drew at that moment of the frame.</summary>
    private sealed class LateProbe : Behaviour
    {
        public Widget? widget;
        public bool sawDrawn;

        /// <summary>
        /// Overwritten on each late step, so it tells of the latest frame only. The widget must be
        /// assigned before the first step.
        /// </summary>
        protected internal override void LateUpdate() => sawDrawn = widget!.enabled;
    }

    public static TheoryData<string> Rules => new() { "Shown", "ShownWith", "Drawn", "Text" };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_target_follows_its_source_both_ways_and_is_put_back_when_changed_behind_its_back(string rule)
    {
        using var host = new HeadlessHost();
        // Filled in by the Build callback below, which therefore has to run before the loop uses
        // them.
        Func<object> target = null!;
        Action<bool> setSource = null!, setTarget = null!;
        host.Build(w =>
        {
            var holder = new GameObject(w, "Holder");
            var source = new GameObject(w, "Source", holder.transform);
            var shown = new GameObject(w, "Target", holder.transform);
            var label = shown.AddComponent<Label>();
            var sourceLabel = source.AddComponent<Label>();
            // One switch drives all four rules: the object's active flag for three of them, the
            // label's text for the fourth.
            setSource = on => { source.SetActive(on); sourceLabel.text = on ? "12" : "7"; };
            switch (rule)
            {
                case "Shown":
                    // Bound to the opposite of the source, so reading and setting are inverted as
                    // well. With the source on, the target is hidden and target() still gives
                    // true.
                    Bind.Shown(holder, shown, () => !source.activeSelf);
                    target = () => !shown.activeSelf;
                    setTarget = on => shown.SetActive(!on);
                    break;
                case "ShownWith":
                    Bind.ShownWith(holder, shown, source);
                    target = () => shown.activeSelf;
                    setTarget = shown.SetActive;
                    break;
                case "Drawn":
                    Bind.Drawn(holder, label, () => source.activeSelf);
                    target = () => label.enabled;
                    setTarget = on => label.enabled = on;
                    break;
                default:
                    // The text case takes no holder, and must copy "7" even though its source
                    // object is inactive then.
                    Bind.Text(label, sourceLabel);
                    target = () => label.text;
                    setTarget = on => label.text = on ? "12" : "7";
                    break;
            }
        });
        object Expected(bool on) => rule == "Text" ? (on ? "12" : "7") : on;

        foreach (bool on in new[] { false, true, false })
        {
            setSource(on);
            host.Step();
            Assert.Equal(Expected(on), target());
            // Only the target changes here. A binding that merely watched its source for changes
            // would leave the wrong value standing.
            setTarget(!on);
            host.Step();
            Assert.Equal(Expected(on), target());
        }
    }

    [Fact]
    public void A_target_is_written_only_when_it_differs_from_its_source()
    {
        using var host = new HeadlessHost();
        Binding<int> binding = null!;
        int state = 0, shown = 0, writes = 0;
        host.Build(w =>
        {
            binding = new GameObject(w, "Holder").AddComponent<Binding<int>>();
            (binding.source, binding.target, binding.write) = (() => state, () => shown, s => { shown = s; writes++; });
        });
        host.Step(3);
        // Source and target both start at 0, so three frames pass without a write.
        Assert.Equal(0, writes);
        state = 4;
        host.Step(3);
        // The first of the three frames writes 4; the other two find the values equal and stay
        // silent.
        Assert.Equal((4, 1), (shown, writes));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_early_binding_settles_its_target_before_the_late_step_of_the_frame(bool early)
    {
        using var host = new HeadlessHost();
        GameObject source = null!;
        LateProbe probe = null!;
        host.Build(w =>
        {
            var holder = new GameObject(w, "Holder");
            source = new GameObject(w, "Source", holder.transform);
            var label = new GameObject(w, "Waiting", holder.transform).AddComponent<Label>();
            // The probe comes first, so its late step runs before a late binding's.
            probe = holder.AddComponent<LateProbe>();
            probe.widget = label;
            Bind.Drawn(holder, label, () => !source.activeSelf, early);
        });
        host.Step();
        Assert.False(probe.widget!.enabled);
        source.SetActive(false);
        host.Step();
        // The label was off after the first frame. An early binding turns it on before the probe
        // looks, a late one just after, so the probe still sees it off.
        Assert.Equal(early, probe.sawDrawn);
        Assert.True(probe.widget.enabled);
    }

    [Fact]
    public void A_binding_on_enable_is_right_as_its_object_is_shown_before_any_frame()
    {
        using var host = new HeadlessHost();
        GameObject holder = null!, on = null!;
        bool state = false;
        host.Build(w =>
        {
            holder = new GameObject(w, "Holder");
            on = new GameObject(w, "On", holder.transform);
            Bind.Shown(holder, on, () => state, onEnable: true);
        });
        host.Step();
        Assert.False(on.activeSelf);
        holder.SetActive(false);
        state = true;
        holder.SetActive(true);
        // No frame has run since the state changed, so only the enabling can have written this.
        // activeSelf is the object's own flag, which the holder's hiding leaves alone.
        Assert.True(on.activeSelf);
    }
}
