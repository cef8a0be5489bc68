using ToyPhone.Game.Services;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the start-up of the outside services on the managers object: the attribution service's
/// start-up object with the manager that hands it its key, the social platform's start-up, and the
/// ad controller's service.
/// </summary>
public static class ServicesScene
{
    public static void Build(SceneRefs refs)
    {
        var services = refs.Managers.AddChild("services");
        var attribution = services.AddComponent<AttributionStartup>();
        var manager = services.AddComponent<TalonMainManager>();
        manager._mainConfig = refs.Kit.Data.Config;
        manager._attributionManager = attribution;
        services.AddComponent<SocialSdkInitialisation>();
        refs.Ads.adMediation = refs.AdMediation;
    }
}
