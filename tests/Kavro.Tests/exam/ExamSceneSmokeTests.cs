/*
 * Walks one exam by clicks from the bank list to the quit prompt at three screen sizes, failing at
 * the first screenshot taken after any exception was logged.
 */
namespace Kavro.Tests.Exam;

public sealed class ExamSceneSmokeTests
{
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void Smoke(int w, int h)
    {
        var errors = new List<string>();
        // Loading is held back so that the log handler is attached first and exceptions thrown
        // during Load are caught too.
        using var device = new ExamDevice(load: false, width: w, height: h);
        device.Runtime.Log.MessageLogged += (m, s, k) => { if (k == LogKind.Exception) errors.Add(m + "\n" + s); };
        device.Load();
        device.Runtime.Step(3);
        // The picture is written before the assert, so a failing screen can still be looked at.
        // Names carry only the width, so a new size sharing one would overwrite files.
        void Shot(string n) { device.Runtime.Step(); ScreenCapture.CaptureToFile($"/tmp/exam-dev/t-{w}-{n}.png", device.Runtime); Assert.True(errors.Count == 0, string.Join("\n", errors)); }
        Shot("banks");
        device.Click("anatomy");
        device.Click("SoundSwitch");
        device.Click("TimeSwitch");
        Shot("start");
        device.Click("StartButton");
        device.Runtime.Step(3);
        Shot("q1");
        device.Click("0");
        Shot("q1-answered");
        device.Click("NextButton");
        device.Runtime.Step(60);
        Shot("q2");
        device.Click("ResetButton");
        Shot("abandon");
        device.Click("QueBackConfirm");
        Shot("back");
        device.Key(Key.Escape);
        Shot("quit");
    }
}
