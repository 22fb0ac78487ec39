using Kraken.Platform;

namespace Kraken.Content.Assembly;

/// <summary>Turns and bobs a pick-up so it catches the eye.</summary>
public sealed class Spin : Behaviour
{
    private float _t;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Node.LocalEulerAngles = new System.Numerics.Vector3(0f, _t * 90f % 360f, 0f);
        Node.LocalPosition = new System.Numerics.Vector3(0f, 0.25f * MathF.Sin(_t * 2.5f), 0f);
    }
}
