using Orvalith.Data.Wire;
using Orvalith.Engine;

namespace Orvalith.Game.Backend;

/// <summary>
/// Receives the push token and the push messages. On the desktop the game server's own push channel stands
/// for the phone's push service: the token arrives with the sign-in answer and messages over the connection.
/// A new token is registered with the server at once; messages are only logged.
/// </summary>
public sealed class FirebaseNotificationManager : Component
{
    public static FirebaseNotificationManager? instance { get; private set; }

    /// <summary>The last token received; empty until one arrives.</summary>
    public string Token { get; private set; } = "";

    public static FirebaseNotificationManager Create()
    {
        if (instance is { IsDestroyed: false } existing)
        {
            return existing;
        }
        var holder = new SceneObject("FirebaseNotificationManager") { SurvivesSceneChange = true };
        return holder.AddComponent(new FirebaseNotificationManager());
    }

    protected override void OnCreated()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Object.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnStart()
    {
        if (BackendManager.instance is { } backend)
        {
            backend.Service.AuthenticationSucceeded += _ => OnTokenReceived(backend.Service.PushToken);
            backend.Service.PushReceived += OnMessageReceived;
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void OnTokenReceived(string? token)
    {
        if (string.IsNullOrEmpty(token) || token == Token)
        {
            return;
        }
        // The token lets anyone push to this player, so only its start goes to the log.
        Engine.Log.Info("Received Registration Token: " + token[..Math.Min(6, token.Length)] + "…");
        Token = token;
        BackendManager.instance?.pushRegistrationRequest(token, () => { });
    }

    private void OnMessageReceived(PushMessage message) =>
        Engine.Log.Info("Received a new message from: " + message.From);
}
