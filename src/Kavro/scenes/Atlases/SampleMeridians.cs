namespace Kavro.Scenes;

/// <summary>One meridian the shipped atlas draws: its content id, its line object's name, its name and its path over the body.</summary>
public sealed record AtlasMeridian(string ContentId, string Line, string Chinese, IReadOnlyList<Vector3> Path);

/// <summary>
/// The meridians of the acupuncture atlas that ships with the sample package. The topic scene's
/// meridian list offers their content ids and its highlighted twins follow their paths; the package
/// draws its lines along the same paths, just above the sample body's skin, front side (+z), the body's
/// left at -x.
/// </summary>
public static class SampleMeridians
{
    public static readonly AtlasMeridian Lung = new("ARZYJL001", "FeiJing", "手太阴肺经",
        [
            new(-0.15f, 1.36f, 0.155f), new(-0.2f, 1.33f, 0.098f), new(-0.206f, 1.29f, 0.1f),
            new(-0.212f, 1.25f, 0.072f), new(-0.213f, 1.22f, 0.064f), new(-0.214f, 1.19f, 0.063f),
            new(-0.215f, 1.16f, 0.058f), new(-0.218f, 1.127f, 0.043f), new(-0.222f, 1.093f, 0.044f),
            new(-0.225f, 1.06f, 0.046f), new(-0.228f, 1.023f, 0.047f), new(-0.232f, 0.987f, 0.049f),
            new(-0.235f, 0.95f, 0.05f), new(-0.238f, 0.913f, 0.051f), new(-0.242f, 0.877f, 0.053f),
            new(-0.245f, 0.84f, 0.054f),
        ]);

    public static readonly AtlasMeridian Stomach = new("ARZYJL002", "WeiJing", "足阳明胃经",
        [
            new(-0.03f, 1.62f, 0.089f), new(-0.028f, 1.59f, 0.082f), new(-0.025f, 1.56f, 0.064f),
            new(0f, 1.53f, 0.088f), new(-0.022f, 1.51f, 0.07f), new(-0.045f, 1.49f, 0.055f),
            new(-0.058f, 1.455f, 0.045f), new(-0.07f, 1.42f, 0.129f), new(-0.075f, 1.39f, 0.166f),
            new(-0.08f, 1.36f, 0.188f), new(-0.085f, 1.33f, 0.202f), new(-0.09f, 1.3f, 0.208f),
            new(-0.09f, 1.267f, 0.209f), new(-0.09f, 1.233f, 0.202f), new(-0.09f, 1.2f, 0.187f),
            new(-0.08f, 1.167f, 0.162f), new(-0.07f, 1.133f, 0.136f), new(-0.06f, 1.1f, 0.156f),
            new(-0.06f, 1.07f, 0.165f), new(-0.06f, 1.04f, 0.169f), new(-0.06f, 1.01f, 0.168f),
            new(-0.06f, 0.98f, 0.162f), new(-0.07f, 0.948f, 0.147f), new(-0.08f, 0.915f, 0.122f),
            new(-0.09f, 0.882f, 0.105f), new(-0.1f, 0.85f, 0.105f), new(-0.1f, 0.82f, 0.105f),
            new(-0.1f, 0.79f, 0.104f), new(-0.1f, 0.76f, 0.104f), new(-0.1f, 0.73f, 0.104f),
            new(-0.1f, 0.7f, 0.103f), new(-0.101f, 0.67f, 0.103f), new(-0.102f, 0.64f, 0.103f),
            new(-0.103f, 0.61f, 0.103f), new(-0.104f, 0.58f, 0.102f), new(-0.105f, 0.55f, 0.102f),
            new(-0.107f, 0.518f, 0.101f), new(-0.11f, 0.485f, 0.101f), new(-0.113f, 0.453f, 0.079f),
            new(-0.115f, 0.42f, 0.079f), new(-0.115f, 0.39f, 0.078f), new(-0.115f, 0.36f, 0.078f),
            new(-0.115f, 0.33f, 0.078f), new(-0.115f, 0.3f, 0.077f), new(-0.114f, 0.27f, 0.077f),
            new(-0.113f, 0.24f, 0.077f), new(-0.112f, 0.21f, 0.077f), new(-0.111f, 0.18f, 0.076f),
            new(-0.11f, 0.15f, 0.076f),
        ]);

    public static readonly AtlasMeridian Conception = new("ARZYJL003", "RenMai", "任脉",
        [
            new(0f, 0.9f, 0.108f), new(0f, 0.933f, 0.135f), new(0f, 0.967f, 0.151f), new(0f, 1f, 0.159f),
            new(0f, 1.03f, 0.162f), new(0f, 1.06f, 0.159f), new(0f, 1.09f, 0.152f),
            new(0f, 1.12f, 0.139f), new(0f, 1.153f, 0.115f), new(0f, 1.185f, 0.151f),
            new(0f, 1.218f, 0.174f), new(0f, 1.25f, 0.186f), new(0f, 1.28f, 0.189f),
            new(0f, 1.31f, 0.186f), new(0f, 1.34f, 0.175f), new(0f, 1.37f, 0.156f),
            new(0f, 1.41f, 0.105f), new(0f, 1.45f, 0.045f), new(0f, 1.49f, 0.06f),
            new(0f, 1.53f, 0.088f),
        ]);

    public static readonly IReadOnlyList<AtlasMeridian> All = [Lung, Stomach, Conception];
}
