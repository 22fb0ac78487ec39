namespace Kraken.Platform.Sdk;

/// <summary>
/// The attribution SDK's component: it keeps its object across scene loads (it lives for the whole
/// run, like the SDK) and lets only one such object exist; a second one removes itself.
/// </summary>
public sealed class AttributionAgent : Behaviour
{
    protected internal override void Awake()
    {
        var sdk = Engine.Attribution;
        if (sdk.Agent is { IsAlive: true } other && other != this)
        {
            Destroy(SceneObject);
            return;
        }
        sdk.Agent = this;
        if (Node.Parent == null)
            SceneObject.DontDestroyOnLoad();
    }

    protected internal override void OnDestroy()
    {
        var sdk = Engine.Attribution;
        if (sdk.Agent == this)
            sdk.Agent = null;
    }
}
