namespace Kavro.Startup;

/// <summary>An event of the bus: its id (normally an <see cref="EventID"/> value) and an optional payload.</summary>
public class BaseEvent : EventArgs
{
    public object? obj;

    public BaseEvent(int id, object? obj)
    {
        eventId = id;
        this.obj = obj;
    }

    public BaseEvent(int id)
        : this(id, null)
    {
    }

    public int eventId { get; set; }
}

/// <summary>An event carrying a position.</summary>
public class PosData : BaseEvent
{
    public PosData(int id, object? obj)
        : base(id, obj)
    {
    }

    public PosData(int id)
        : base(id)
    {
    }
}

/// <summary>An event carrying a text.</summary>
public class StrData : BaseEvent
{
    public StrData(int id, object? obj)
        : base(id, obj)
    {
    }

    public StrData(int id)
        : base(id)
    {
    }
}

/// <summary>An event of the picture-book panels.</summary>
public class UIData : BaseEvent
{
    public UIData(int id, object? obj)
        : base(id, obj)
    {
    }

    public UIData(int id)
        : base(id)
    {
    }
}
