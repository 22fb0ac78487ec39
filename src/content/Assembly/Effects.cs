/*
 * Builds particle systems in code, each on a new child object just above the given parent's
 * origin, and returns the system for the caller to keep. A burst waits until it is played, while
 * smoke starts by itself and loops; each call adds another child.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Particles;

namespace Kraken.Content.Assembly;

/// <summary>Particle effects: bursts for hits and pick-ups, smoke for burst barrels.</summary>
public static class Effects
{
    public static ParticleSystem Burst(SceneObject parent, string name, Color from, Color to, int count, float speed, float lifetime)
    {
        var o = new SceneObject(name, parent.Node);
        o.Node.LocalPosition = new Vector3(0f, 1f, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.Looping = false;
        ps.Main.Duration = lifetime;
        ps.Main.PlayOnAwake = false;
        // The arguments are upper limits: a lifetime of 0.5 gives particles living 0.3 to 0.5 s.
        ps.Main.StartLifetime = new MinMaxFloat(lifetime * 0.6f, lifetime);
        ps.Main.StartSpeed = new MinMaxFloat(speed * 0.5f, speed);
        ps.Main.StartSize = new MinMaxFloat(0.15f, 0.35f);
        ps.Main.StartColor = new MinMaxColor(from, to);
        ps.Main.GravityModifier = 0.6f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 0f;
        // With no steady rate, this is the only emission; equal minimum and maximum make it
        // exactly count particles.
        ps.Emission.AddBurst(new ParticleBurst(0f, count, count));
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.3f;
        return ps;
    }

    public static ParticleSystem Smoke(SceneObject parent)
    {
        var o = new SceneObject("Smoke", parent.Node);
        o.Node.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.Looping = true;
        ps.Main.Duration = 2f;
        ps.Main.PlayOnAwake = true;
        ps.Main.StartLifetime = new MinMaxFloat(1.2f, 2f);
        ps.Main.StartSpeed = new MinMaxFloat(0.8f, 1.6f);
        ps.Main.StartSize = new MinMaxFloat(0.5f, 0.9f);
        ps.Main.StartColor = new MinMaxColor(new Color(0.35f, 0.33f, 0.32f, 0.8f), new Color(0.7f, 0.68f, 0.66f, 0.6f));
        // Negative gravity makes the smoke rise.
        ps.Main.GravityModifier = -0.15f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        // At 14 a second, living 1.6 s on average, about 22 puffs hang in the air; the burst below
        // spares the smoke a thin start.
        ps.Emission.RateOverTime = 14f;
        ps.Emission.AddBurst(new ParticleBurst(0f, 12, 12));
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 20f;
        ps.Shape.Radius = 0.3f;
        return ps;
    }
}
