/*
 * Checks the player's exit dialog and the recorder's gate on bare scene objects, with no lesson
 * opened. Each test builds a harness and adds the components it needs by hand, and the code under
 * test finds them through static instances or the main camera.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

public sealed class PPTControllerTests
{
    /// <summary>
    /// Stands in for the toolbar and keeps the values it is called with. The test hands the player
    /// no reference to it, so the call has to arrive by way of the main camera.
    /// </summary>
    private sealed class QuitProbe : Component
    {
        public List<bool> Calls = [];

        public void Quit(bool value) => Calls.Add(value);
    }

    [Fact]
    public void Confirming_the_exit_asks_the_main_camera_toolbar_to_quit_and_closes_the_dialog()
    {
        using var h = new SystemHarness();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var toolbar = camera.AddComponent<QuitProbe>();
        var top = new SceneObject("top");
        var panel = new SceneObject("quit");
        var player = new SceneObject("player").AddComponent<PPTController>();
        player.topCanvas = top;
        player.quitAppPanel = panel;

        Assert.Same(player, PPTController.Instance);
        player.ExitButton();
        // The test puts no CanvasGroup on this object; opening the dialog has to provide one, and
        // it blocks touches to the overlay until the choice is confirmed.
        Assert.False(top.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        // Declining must not reach the toolbar, so the single true expected below comes from the
        // second choice.
        player.ExitChoice(false);
        Assert.Empty(toolbar.Calls);
        player.ExitChoice(true);

        Assert.Equal([true], toolbar.Calls);
        Assert.True(top.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Actions_are_recorded_only_while_a_page_is_being_recorded()
    {
        using var h = new SystemHarness();
        // Called before the test sets an element: it must do nothing rather than throw.
        ModelController.addAction(RecordAction.Hide, "");
        var element = new SceneObject("model").AddComponent<ModelController>();
        ModelController.instance = element;
        ModelController.addAction(RecordAction.Hide, "");
        Assert.Empty(element.tempRecordQueue);

        element.isPageRecording = true;
        // The recorded item takes its time from the element's slideTime, so 2 is expected back.
        element.slideTime = 2;
        ModelController.addAction(RecordAction.ChangeLayer, "3");
        Assert.Single(element.tempRecordQueue, r => r.ra == RecordAction.ChangeLayer && r.raParams == "3" && r.slideTime == 2);

        EngineObject.DestroyImmediate(element.SceneObject);
        ModelController.addAction(RecordAction.Hide, ""); // an element of an unloaded scene records nothing
    }
}
