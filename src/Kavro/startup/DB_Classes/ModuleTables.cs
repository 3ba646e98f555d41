using SQLite;

// A table is named after its record class, so some class names are all lower case.
#pragma warning disable CS8981

namespace Kavro.Startup;

// Tables of the teaching modules that several parts read: region labels, origin and insertion, the acupoint study, motion anatomy.

/// <summary>One coloured label region; colours are 0 to 255 as text.</summary>
public class SignNewInfo
{
    [PrimaryKey]
    public string? id { get; set; } = string.Empty;

    public string? sm_name { get; set; } = string.Empty;

    public string? sm_ch_name { get; set; } = string.Empty;

    public string? sm_en_name { get; set; } = string.Empty;

    public string? r { get; set; } = string.Empty;

    public string? g { get; set; } = string.Empty;

    public string? b { get; set; } = string.Empty;

    public string? description { get; set; } = string.Empty;

    public string? camera_params { get; set; } = string.Empty;

    public string? high_r { get; set; } = string.Empty;

    public string? high_g { get; set; } = string.Empty;

    public string? high_b { get; set; } = string.Empty;
}

/// <summary>The label regions of a topic.</summary>
public class noun_no_info
{
    [PrimaryKey]
    public string? sn_id { get; set; } = string.Empty;

    public string? noun_no { get; set; } = string.Empty;

    public string? sign_new_ids { get; set; } = string.Empty;

    public string? text_pair_list { get; set; } = string.Empty;
}

/// <summary>Which structures use a texture.</summary>
public class GetTextureModelList
{
    [PrimaryKey]
    public string? tex_name { get; set; } = string.Empty;

    public string? model_list { get; set; } = string.Empty;
}

/// <summary>One muscle of the origin-insertion database; colours are 0 to 255 as text, stored red, blue, green.</summary>
public class StartStopInfo
{
    [PrimaryKey]
    public string? mod_name { get; set; } = string.Empty;

    public string? ch_name { get; set; } = string.Empty;

    public string? en_name { get; set; } = string.Empty;

    public string? qr { get; set; } = string.Empty;

    public string? qb { get; set; } = string.Empty;

    public string? qg { get; set; } = string.Empty;

    public string? zr { get; set; } = string.Empty;

    public string? zb { get; set; } = string.Empty;

    public string? zg { get; set; } = string.Empty;

    public string? start_desc { get; set; } = string.Empty;

    public string? stop_desc { get; set; } = string.Empty;

    public string? camera_params { get; set; } = string.Empty;
}

/// <summary>The textures of one bone (file names without ".png").</summary>
public class StartStopTex
{
    public string? bone_name { get; set; } = string.Empty;

    public string? main_tex { get; set; } = string.Empty;

    public string? mask_tex { get; set; } = string.Empty;
}

/// <summary>Texture files stored as blobs.</summary>
public class texture_mask
{
    [PrimaryKey]
    public int id { get; set; }

    public string? name { get; set; } = string.Empty;

    public byte[]? tex_data { get; set; }
}

/// <summary>The label texture of a structure ("Sign_old.db").</summary>
public class texture_table
{
    public string? model_name { get; set; } = string.Empty;

    public string? tex_name { get; set; } = string.Empty;
}

/// <summary>One acupoint or meridian row of the acupoint study ("SignAcu.db").</summary>
public class AcupointInfo
{
    public string? sm_type { get; set; } = string.Empty;

    public string? transparency { get; set; } = string.Empty;

    public string? sm_em_name { get; set; } = string.Empty;

    public string? handle { get; set; } = string.Empty;

    [PrimaryKey]
    public string? id { get; set; } = string.Empty;

    public string? sm_name { get; set; } = string.Empty;

    public string? position { get; set; } = string.Empty;

    public string? cure { get; set; } = string.Empty;

    public string? iso_code { get; set; } = string.Empty;

    public string? partition_name { get; set; } = string.Empty;

    public string? sm_ch_name { get; set; } = string.Empty;

    public string? camera_params { get; set; } = string.Empty;
}

/// <summary>The acupoints of a topic ("SignAcu.db").</summary>
public class AcuListInfo
{
    public string? noun_no { get; set; } = string.Empty;

    public string? line_list { get; set; } = string.Empty;

    public string? camera_params { get; set; } = string.Empty;

    public string? ids { get; set; } = string.Empty;
}

/// <summary>One movement of the motion-anatomy module.</summary>
public class MotorAnatomy
{
    [PrimaryKey]
    public string? ID { get; set; } = string.Empty;

    public string? NameEng { get; set; } = string.Empty;

    public string? NameCng { get; set; } = string.Empty;

    public string? Details { get; set; } = string.Empty;

    public string? ModelName { get; set; } = string.Empty;

    public string? MuscleName { get; set; } = string.Empty;

    public string? MuscleNameCng { get; set; } = string.Empty;

    public string? SecondaryMuscleName { get; set; } = string.Empty;

    public string? StageFrame { get; set; } = string.Empty;

    public string? ModelPosition { get; set; } = string.Empty;

    public string? MainMuscleName { get; set; } = string.Empty;

    public string? JointName { get; set; } = string.Empty;

    public string? MaxAngle { get; set; } = string.Empty;
}
