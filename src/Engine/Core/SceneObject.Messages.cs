namespace Kavro.Engine;

// Named messages to an object, upwards to its ancestors, or down to everything below it.
public sealed partial class SceneObject
{
    /// <summary>Calls the method <paramref name="method"/> on every component of this object that has one.</summary>
    /// <returns>Whether any component received it.</returns>
    public bool SendMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        var received = MessageDelivery.Deliver(this, method, argument);
        if (!received && requireReceiver)
        {
            (Runtime ?? Runtime.CurrentOrNull)?.Log.Error($"SendMessage {method} has no receiver!");
        }

        return received;
    }

    /// <summary>Sends the message to this object and then to each of its ancestors.</summary>
    public bool SendMessageUpwards(string method, object? argument = null, bool requireReceiver = false)
    {
        var received = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            received |= MessageDelivery.Deliver(t.SceneObject, method, argument);
        }

        if (!received && requireReceiver)
        {
            (Runtime ?? Runtime.CurrentOrNull)?.Log.Error($"SendMessage {method} has no receiver!");
        }

        return received;
    }

    /// <summary>Sends the message to this object and everything below it.</summary>
    public bool BroadcastMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        var received = MessageDelivery.Broadcast(this, method, argument);
        if (!received && requireReceiver)
        {
            (Runtime ?? Runtime.CurrentOrNull)?.Log.Error($"BroadcastMessage {method} has no receiver!");
        }

        return received;
    }
}
