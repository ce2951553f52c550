using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Monetisation.Ads;

/// <summary>Turns the film's creature once every twelve seconds.</summary>
public sealed class FilmTurntable : Behaviour
{
    protected override void Update() =>
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.time * MathF.Tau / 12f);
}
