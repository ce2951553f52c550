/*
 * Runs two countdowns in Update, one that starts the tween and one that ends it and puts the
 * button upright again.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Monetisation.Ads;

/// <summary>Makes an ad button wiggle for 3 seconds every 15 seconds.</summary>
public sealed class AdsRotation : Behaviour
{
    public TweenRotation? tr;
    public float timer = 15f;
    public bool isTweening;
    public float timerStop = 3f;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (isTweening)
        {
            timerStop -= dt;
            if (timerStop < 0f)
            {
                isTweening = false;
                if (tr != null) tr.enabled = false;
                // The tween stops wherever its swing happens to be, so the tilt left over is
                // cleared by hand.
                transform.localRotation = Quaternion.Identity;
            }
        }

        // Counts on during the wiggle, so 15 seconds run from start to start: about 3 moving, then
        // 12 at rest.
        timer -= dt;
        if (timer > 0f) return;
        if (!isTweening)
        {
            timerStop = 3f;
            isTweening = true;
            if (tr != null)
            {
                tr.ResetToBeginning();
                tr.PlayForward();
            }
        }
        timer = 15f;
    }
}
