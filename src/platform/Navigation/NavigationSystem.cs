using System.Numerics;

namespace Kraken.Platform.Navigation;

/// <summary>
/// The navigation areas of an engine. Levels register the area of their deck (directly or through a
/// <see cref="NavigationSurface"/>); an agent that was not handed an area walks on the registered one
/// nearest to it. Areas are static once built and agents move in their own Update, so the system has
/// nothing to do at its frame step.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavigationArea> _areas = new();

    /// <summary>Registered areas, in registration order.</summary>
    public IReadOnlyList<NavigationArea> Areas => _areas;

    /// <summary>The area registered last, or null.</summary>
    public NavigationArea? ActiveArea => _areas.Count > 0 ? _areas[^1] : null;

    /// <summary>Adds an area (once; registering it again does nothing).</summary>
    public void Register(NavigationArea area)
    {
        ArgumentNullException.ThrowIfNull(area);
        if (_areas.Contains(area))
            return;
        _areas.Add(area);
        area.Registrations++;
    }

    public bool Unregister(NavigationArea area)
    {
        ArgumentNullException.ThrowIfNull(area);
        if (!_areas.Remove(area))
            return false;
        area.Registrations--;
        return true;
    }

    public void Clear()
    {
        foreach (var area in _areas)
            area.Registrations--;
        _areas.Clear();
    }

    /// <summary>
    /// The registered area with the walkable point nearest to <paramref name="position"/> (within
    /// <paramref name="maxDistance"/>); on a tie the one registered last, the active one, wins.
    /// </summary>
    public NavigationArea? FindNearestArea(Vector3 position, float maxDistance, out NavHit hit)
    {
        NavigationArea? best = null;
        hit = default;
        var bestDistance = float.PositiveInfinity;
        for (var i = _areas.Count - 1; i >= 0; i--)
        {
            var area = _areas[i];
            if (area.SamplePosition(position, MathF.Min(maxDistance, bestDistance), out var h) && h.Distance < bestDistance)
            {
                best = area;
                hit = h;
                bestDistance = h.Distance;
                if (bestDistance == 0f)
                    break;
            }
        }
        return best;
    }

    public NavigationArea? FindNearestArea(Vector3 position) => FindNearestArea(position, float.PositiveInfinity, out _);

    protected internal override void Step()
    {
    }
}
