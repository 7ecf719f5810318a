/*
 * Runs the host's own main loop until a component quits the engine on its third update, then
 * checks that the component and a text field on the root were both torn down, and that the shared
 * host no longer lists the component.
 */
using Kelvo.Platform.Desktop.Tests.Support;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Desktop.Tests.Window;

[Collection(DesktopWindowCollection.Name)]
public sealed class HostLifetimeTests(DesktopWindowFixture window)
{
    private sealed class QuitsSoon : Component
    {
        public int Frames;
        public bool Destroyed;

        protected override void Update()
        {
            if (++Frames == 3) Engine.Quit();
        }

        protected override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void Run_ends_when_the_app_quits_and_destroys_the_app()
    {
        var (component, label) = window.Run(h =>
        {
            var c = h.Engine.Host.AddComponent<QuitsSoon>();
            var l = h.Engine.Root.AddChild(new UiTextField { Text = "再见" });
            h.Run(() => c.Frames < 100); // the second condition only guards against a hang
            return (c, l);
        });
        // Exactly three updates: the one that calls Quit is the last, and ending through the guard
        // would leave 100.
        Assert.Equal(3, component.Frames);
        Assert.True(component.Destroyed);
        Assert.True(label.IsDisposed);
        Assert.DoesNotContain(component, window.Run(h => h.Engine.Host.Components.ToList()));
    }
}
