/*
 * Each LateUpdate copies the source's own active flag to this transform's direct children, leaving
 * its own object alone.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>Shows its object exactly while another object is shown.</summary>
public sealed class ActiveMirror : Behaviour
{
    public GameObject? source;

    protected override void LateUpdate()
    {
        if (source == null) return;
        var parts = transform;
        for (int i = 0; i < parts.childCount; i++)
        {
            var child = parts.GetChild(i).gameObject;
            // The source may itself be a child, so it is skipped; equal states need no SetActive.
            if (child != source && child.activeSelf != source.activeSelf) child.SetActive(source.activeSelf);
        }
    }
}
