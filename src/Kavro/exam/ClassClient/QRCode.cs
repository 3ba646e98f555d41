using System.Collections;
using ZXing;
using ZXing.QrCode;

namespace Kavro.Exam;

/// <summary>
/// The QR scan of the class client: with the camera permission (asked for when missing) it opens
/// the device's first camera, shows its picture turned to the upright, and reads the picture for a
/// code at once and then every <see cref="m_delayTime"/> seconds while the scan panel shows. A code
/// read fills the class code and runs the class query; the join still waits for the user. The
/// preview stops when a code is read or the panel hides. It also draws a text as a QR code.
/// </summary>
public sealed class QRCode : Component
{
    public const string PermissionRefusedMessage = "相机授权失败！";
    public const string OpenFailedLog = "开启扫码失败！！！！！！";
    public const string OpenFailedMessage = "开启相机失败！";

    /// <summary>The shortest interval between decode attempts that <see cref="addTime"/> leaves.</summary>
    public const float ShortestDelay = 0.5f;

    /// <summary>How far the scan line moves per physics step.</summary>
    public const float LineStep = 10;

    public float m_delayTime = 2;

    /// <summary>The interval in force.</summary>
    public float tmpTime = 2;

    public int RotationAngle;

    /// <summary>The preview of the camera's picture.</summary>
    public RawImage? m_cameraTexture;

    public SceneObject? QrScanPanel;

    /// <summary>The scan line, and how low it goes (minus its parent's height).</summary>
    public SceneObject? Line;

    public RectTransform? rt;

    public float height;

    /// <summary>The image a generated code shows in.</summary>
    public RawImage? m_QRCode;

    public ClassPanelControll? classPanel;

    private CameraPreview? _camera;
    private Routine? _attempts;
    private Routine? _start;

    private readonly BarcodeReaderGeneric _reader = new() { AutoRotate = true, Options = { TryHarder = true } };

    /// <summary>The camera open now, or none.</summary>
    public CameraPreview? Camera => _camera;

    protected override void OnStart()
    {
        if (Line.Alive() is { } line)
        {
            rt = RectTransform.Of(line);
            height = -(rt.Transform.Parent?.GetComponent<RectTransform>()?.Rect.Height ?? 0);
        }
    }

    public void showQrScanPanel()
    {
        if (QrScanPanel.Alive() is { } panel)
        {
            panel.SetActive(true);
            panel.Transform.SetAsLastSibling();
        }

        startQrScan();
    }

    public void startQrScan()
    {
        StopRoutine(_start);
        _start = StartRoutine(StartScan());
    }

    public void hideQrScanPanel()
    {
        QrScanPanel.Alive()?.SetActive(false);
        StopAttempts();
        StopCamera();
    }

    private IEnumerator StartScan()
    {
        if (!CameraPreview.PermissionGranted)
        {
            var request = CameraPreview.RequestPermission();
            yield return request;
            if (request.Granted)
            {
                startQrScan();
            }
            else
            {
                Client()?.Flash(PermissionRefusedMessage);
                hideQrScanPanel();
            }

            yield break;
        }

        try
        {
            if (CameraPreview.Devices.Count == 0)
            {
                throw new InvalidOperationException("the device has no camera");
            }

            var side = Runtime.Current.Platform.ScreenWidth;
            StopCamera();
            _camera = new CameraPreview(CameraPreview.Devices[0], side, side);
            EngineConsole.Info(_camera.VideoRotationAngle.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (RotationAngle != -90)
            {
                RotationAngle = -90;
                if (m_cameraTexture.Alive() is { } preview)
                {
                    preview.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -90 * MathF.PI / 180);
                }
            }

            _camera.Play();
            if (m_cameraTexture.Alive() is { } shown)
            {
                shown.Texture = _camera.Texture;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or ArgumentException)
        {
            EngineConsole.Info(OpenFailedLog);
            EngineConsole.Info(ex.Message);
            EngineConsole.Info(ex.StackTrace ?? string.Empty);
            Client()?.Flash(OpenFailedMessage);
            hideQrScanPanel();
            yield break;
        }

        CheckQRCode();
        if (_camera is not null)
        {
            StartAttempts();
        }
    }

    private void StartAttempts()
    {
        StopAttempts();
        tmpTime = m_delayTime;
        _attempts = StartRoutine(Attempts());
    }

    private IEnumerator Attempts()
    {
        while (QrScanPanel.Alive() is { ActiveInHierarchy: true })
        {
            yield return new WaitForSeconds(tmpTime);
            CheckQRCode();
        }

        _attempts = null;
    }

    private void StopAttempts()
    {
        StopRoutine(_attempts);
        _attempts = null;
    }

    private void StopCamera()
    {
        _camera?.Stop();
        _camera = null;
    }

    /// <summary>One reading of the camera's picture; a code found fills the class code and runs the class query.</summary>
    public void CheckQRCode()
    {
        if (_camera is not { } camera)
        {
            return;
        }

        if (m_cameraTexture.Alive() is { } shown && !ReferenceEquals(shown.Texture, camera.Texture))
        {
            shown.Texture = camera.Texture;
        }

        if (Decode(camera.Texture) is { } text)
        {
            QrScanPanel.Alive()?.SetActive(false);
            StopAttempts();
            StopCamera();
            if (Client() is { } client)
            {
                client.SetCode(text);
                client.addClass();
            }

            return;
        }

        if (tmpTime != m_delayTime && _attempts is not null)
        {
            StartAttempts();
        }
    }

    /// <summary>The text of a code in <paramref name="picture"/>, or none.</summary>
    public string? Decode(Texture picture)
    {
        var (w, h) = (picture.Width, picture.Height);
        if (w <= 0 || h <= 0)
        {
            return null;
        }

        // The texture's rows run bottom first; the reader wants them top first.
        var pixels = picture.Pixels;
        var rows = new byte[pixels.Length];
        var stride = w * 4;
        for (var y = 0; y < h; y++)
        {
            Buffer.BlockCopy(pixels, (h - 1 - y) * stride, rows, y * stride, stride);
        }

        try
        {
            return _reader.Decode(new RGBLuminanceSource(rows, w, h, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            EngineConsole.Info("the camera's picture could not be read for a code: " + ex.Message);
            return null;
        }
    }

    /// <summary>The interval between attempts a tenth of a second longer or shorter (never below half a second); the next attempt takes it.</summary>
    public void addTime(bool flag)
    {
        m_delayTime = MathF.Max(ShortestDelay, m_delayTime + (flag ? 0.1f : -0.1f));
    }

    /// <summary>Shows <paramref name="s_str"/> as a QR code of <paramref name="s_width"/> × <paramref name="s_height"/> pixels.</summary>
    public void ShowQRCode(string s_str, int s_width, int s_height)
    {
        if (m_QRCode.Alive() is { } image)
        {
            image.Texture = Encode(s_str, s_width, s_height);
            image.SceneObject.SetActive(true);
        }
    }

    /// <summary>A QR code of the text (UTF-8, margin 3) as a picture.</summary>
    public static Texture Encode(string text, int width, int height)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { CharacterSet = "UTF-8", Margin = 3, Width = width, Height = height },
        };
        var data = writer.Write(text);
        var picture = new Texture(data.Width, data.Height, "QRCode");
        for (var y = 0; y < data.Height; y++)
        {
            for (var x = 0; x < data.Width; x++)
            {
                var at = (y * data.Width + x) * 4;

                // BGRA, top row first.
                var colour = new Color(data.Pixels[at + 2] / 255f, data.Pixels[at + 1] / 255f, data.Pixels[at] / 255f, 1);
                picture.SetPixel(x, data.Height - 1 - y, colour);
            }
        }

        return picture;
    }

    protected override void OnPhysicsStep()
    {
        if (QrScanPanel.Alive() is not { ActiveInHierarchy: true } || rt is null)
        {
            return;
        }

        rt.AnchoredPosition -= new Vector2(0, LineStep);
        if (rt.AnchoredPosition.Y - height < LineStep)
        {
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, 0);
        }
    }

    private ClassPanelControll? Client() => classPanel.Alive() ?? GetComponent<ClassPanelControll>();
}
