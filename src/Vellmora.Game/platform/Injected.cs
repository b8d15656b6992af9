using Vellmora.Engine;

namespace Vellmora.Game.Platform;

/// <summary>
/// The check a component makes on a service the scene assembly hands it. Components carry no
/// default service, so one built without its service stops at start with its name, rather than
/// running on a double or failing later at the first call.
/// </summary>
public static class Injected
{
    public static void Require(Component owner, object? service, string name)
    {
        if (service is null)
            throw new InvalidOperationException(owner.GetType().Name + " was started without its " + name + "; the scene assembly hands it in.");
    }
}
