using SQLite;

// A table is named after its record class, so some class names are all lower case.
#pragma warning disable CS8981

namespace Kavro.Startup;

// Record classes of tables that the shipped files may hold but nothing reads or writes.

/// <summary>An acupuncture topic; no reader or writer.</summary>
public class acu
{
    [PrimaryKey]
    public string? no { get; set; } = string.Empty;

    public string? cn_name { get; set; } = string.Empty;

    public string? guanlian { get; set; } = string.Empty;
}

/// <summary>A pathology camera pose; no reader or writer.</summary>
public class binglicamera
{
    [PrimaryKey]
    public string? bingliname { get; set; } = string.Empty;

    public string? camera_params { get; set; } = string.Empty;
}

/// <summary>A pathology entry; no reader or writer.</summary>
public class pathology
{
    public string? pat_no { get; set; } = string.Empty;

    public string? pat_name { get; set; } = string.Empty;

    public string? close_model { get; set; } = string.Empty;

    public string? label_sort { get; set; } = string.Empty;

    public string? pat_sort { get; set; } = string.Empty;

    public string? open_model { get; set; } = string.Empty;

    public string? camera_params { get; set; } = string.Empty;

    public string? label { get; set; } = string.Empty;

    public string? pat_id { get; set; } = string.Empty;

    public string? app_id { get; set; } = string.Empty;

    public string? hide_model { get; set; } = string.Empty;
}

/// <summary>A skin entry; no reader or writer.</summary>
public class skin
{
    public string? cn_name { get; set; } = string.Empty;

    public string? name { get; set; } = string.Empty;

    public string? cfd { get; set; } = string.Empty;
}

/// <summary>No reader or writer.</summary>
public class Sheet1
{
    public string? id { get; set; } = string.Empty;

    public string? cn_name { get; set; } = string.Empty;
}

/// <summary>No reader or writer.</summary>
public class Sheet25
{
    public string? name { get; set; } = string.Empty;

    public string? rename { get; set; } = string.Empty;
}

/// <summary>A trigger region; no reader or writer.</summary>
public class TriggerSubmodel
{
    [PrimaryKey]
    public string? trigger_id { get; set; } = string.Empty;

    public string? en_name { get; set; } = string.Empty;

    public string? ch_name { get; set; } = string.Empty;

    public string? tenton_quyu { get; set; } = string.Empty;

    public string? camera_params { get; set; } = string.Empty;

    public string? trigger_no { get; set; } = string.Empty;

    public string? noun_no { get; set; } = string.Empty;

    public string? hide_muscle { get; set; } = string.Empty;

    public string? height_muscle { get; set; } = string.Empty;

    public string? hide_showsolo { get; set; } = string.Empty;
}
