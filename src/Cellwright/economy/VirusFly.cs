using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Economy;

/// <summary>Moves the virus across the flight area from minX to maxX along a line of random slope.</summary>
public sealed class VirusFly : Behaviour
{
    public float minY, maxY, minX, maxX;
    public TweenPosition? tp;

    public void StartVirus()
    {
        gameObject.SetActive(true);
        if (tp == null) return;
        tp.from = new Vector3(minX, Rand.Range(minY, maxY), tp.from.Z);
        tp.to = new Vector3(maxX, Rand.Range(minY, maxY), tp.to.Z);
        tp.ResetToBeginning();
        tp.PlayForward();
        Debug.Log("Virus flies");
    }

    public void EndVirus() => gameObject.SetActive(false);
}
