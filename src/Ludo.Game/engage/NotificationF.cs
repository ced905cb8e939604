using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The phone's push-messaging service: it hands out a registration token and delivers messages.
/// Both arrive on the service's own schedule; the game only logs them.
/// </summary>
public interface IPushMessaging
{
    event Action<string>? TokenReceived;
    /// <summary>A message arrived; the argument names its sender.</summary>
    event Action<string>? MessageReceived;
}

/// <summary>The desktop has no push service: no token is issued and no message ever arrives.</summary>
public sealed class DesktopPushMessaging : IPushMessaging
{
    public event Action<string>? TokenReceived { add { } remove { } }
    public event Action<string>? MessageReceived { add { } remove { } }
}

/// <summary>Listens to the push service for the whole run and writes what arrives to the log; the list and the dot ignore it.</summary>
public sealed class NotificationF : Behaviour
{
    /// <summary>The service a new listener subscribes to; the desktop stand-in unless a host sets another.</summary>
    public static Func<IPushMessaging> Service { get; set; } = () => new DesktopPushMessaging();

    public IPushMessaging? push;

    public static NotificationF Create(World world)
    {
        using var _ = world.Enter();
        return world.PersistentRoot.AddChild("NotificationF").AddComponent<NotificationF>();
    }

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        DontDestroyOnLoad();
    }

    protected override void Start()
    {
        push ??= Service();
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
    }

    protected override void OnDestroy()
    {
        if (push != null)
        {
            push.TokenReceived -= OnTokenReceived;
            push.MessageReceived -= OnMessageReceived;
        }
        World.Release(this);
    }

    // The token is a credential: only its arrival is written down.
    void OnTokenReceived(string token) => World.Post(() => World.Log.Debug("Recevied Reg Token : "));

    void OnMessageReceived(string from) => World.Post(() => World.Log.Debug("Recevied a new Message From : " + from));
}
