namespace Kraken.Platform.Navigation;

/// <summary>Registers an area with the engine's navigation system while this component is enabled, so a scene owns its deck's area.</summary>
public sealed class NavigationSurface : Component
{
    private NavigationArea? _area;

    public NavigationArea? Area
    {
        get => _area;
        set
        {
            if (_area == value)
                return;
            if (IsRunning && _area != null)
                Engine.GetSystem<NavigationSystem>().Unregister(_area);
            _area = value;
            if (IsRunning && _area != null)
                Engine.GetSystem<NavigationSystem>().Register(_area);
        }
    }

    protected internal override void OnEnable()
    {
        if (_area != null)
            Engine.GetSystem<NavigationSystem>().Register(_area);
    }

    protected internal override void OnDisable()
    {
        if (_area != null)
            Engine.GetSystem<NavigationSystem>().Unregister(_area);
    }
}
