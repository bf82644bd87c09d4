/*
 * Opens the player class through DesktopJavaBridge, reads its static activity field and calls
 * methods on that activity by name. Each test hands the bridge an instance of the nested Activity,
 * whose counter or exception shows that a call arrived. Failures are compared on their whole
 * message, so rewording one in the bridge breaks a test.
 */
using Xunit;

namespace Ferry.JavaBridge.Tests;

public sealed class DesktopJavaBridgeTests
{
    [Fact]
    public void The_player_class_hands_out_the_activity_whose_methods_are_called_by_name()
    {
        var activity = new Activity();
        var bridge = new DesktopJavaBridge(activity);

        using var player = bridge.OpenClass(DesktopJavaBridge.PlayerClassName);
        var current = player.ReadStaticObject("currentActivity");
        current.Invoke("OnLevel0Init");
        current.Invoke("OnLevel0Init");

        Assert.Equal(2, activity.Calls);
    }

    [Theory]
    [InlineData("org.other.Player", "currentActivity", null, "java.lang.ClassNotFoundException: org.other.Player")]
    [InlineData(DesktopJavaBridge.PlayerClassName, "activity", null, "java.lang.NoSuchFieldError: org.ferry.shell.ShellPlayer.activity")]
    [InlineData(DesktopJavaBridge.PlayerClassName, "currentActivity", "OnLevel1Init", "java.lang.NoSuchMethodError: Activity.OnLevel1Init()")]
    [InlineData(DesktopJavaBridge.PlayerClassName, "currentActivity", "Fail", "Activity.Fail() failed: the host refused")]
    public void A_missing_class_field_or_method_fails_in_the_java_side_words(string className, string field, string? method, string message)
    {
        var bridge = new DesktopJavaBridge(new Activity());

        var error = Assert.Throws<JavaBridgeException>(() =>
        {
            using var type = bridge.OpenClass(className);
            // A null method marks the rows where the class or the field already fails. The
            // fallback OnLevel0Init exists, so it cannot cause the expected error.
            type.ReadStaticObject(field).Invoke(method ?? "OnLevel0Init");
        });

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_disposed_class_handle_cannot_be_read()
    {
        var player = new DesktopJavaBridge(new Activity()).OpenClass(DesktopJavaBridge.PlayerClassName);
        player.Dispose();

        Assert.Throws<ObjectDisposedException>(() => player.ReadStaticObject("currentActivity"));
    }

    public sealed class Activity
    {
        public int Calls { get; private set; }

        public void OnLevel0Init() => Calls++;

        /// <summary>
        /// Its text must come back after the method's name, as in "Activity.Fail() failed: the host
        /// refused".
        /// </summary>
        public void Fail() => throw new InvalidOperationException("the host refused");
    }
}
