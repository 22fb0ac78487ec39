using System.Collections;
using Kraken.Platform;
using Kraken.Platform.Sdk;
using Kraken.Platform.Services;

namespace Kraken.Game;

/// <summary>
/// The boot scene's one component: starts the attribution SDK, then hands over to the game scene as
/// soon as the app-events SDK (started by the framework root before this scene) is ready, or after at
/// most <see cref="MAX_WAITS"/> waits of <see cref="WAIT_SECONDS"/> of real time, whether it is ready or not.
/// </summary>
public sealed class Boostrap : Behaviour
{
    public const int GAME_SCENE_BUILD_INDEX = 1;
    public const float WAIT_SECONDS = 0.3f;
    public const int MAX_WAITS = 8;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        StartAttribution(AppToken());
        var i = 0;
        while (true)
        {
            if (AppEvents.IsInitialized)
                break;
            // Real time: the SDK's own screens stop the game's clock.
            yield return BetterWaitForSeconds.WaitRealtime(WAIT_SECONDS);
            i++;
            // The last wait is not followed by another question: the game goes on, ready or not.
            if (i >= MAX_WAITS)
                break;
        }
        Engine.Scenes.LoadScene(GAME_SCENE_BUILD_INDEX);
    }

    // The build's own token unless the host has handed the boot scene another.
    private static string AppToken() =>
        Resources.Load<AttributionSettings>(AttributionSettings.RESOURCE_NAME)?.AppToken ?? AttributionSettings.DEFAULT_APP_TOKEN;

    private void StartAttribution(string appToken)
    {
        var config = new AttributionConfig(appToken, AttributionEnvironment.Production)
        {
            AllowSuppressLogLevel = true,
            LogLevel = AttributionLogLevel.Info,
            SendInBackground = true,
        };
        // The SDK's own object, made here rather than placed in the scene; keeping it is its business.
        new SceneObject(Engine, AttributionSdk.SdkName).AddComponent<AttributionAgent>();
        Engine.Attribution.Start(config);
    }
}
