/*
 * Checks the logger lookup in LogUtils and the text and severity that SimpleLoggerImpl sends to
 * the console. Lookups are cached in static state, so a logger handed out by one test is still
 * there for the next. Tests that change the logger kind or the current culture therefore restore
 * it in a finally block.
 */
using System.Globalization;
using NetEngine;
using Rampart.Engine.Logging;
using Rampart.Testing;

namespace Rampart.Shell.Tests.net_engine;

public sealed class LoggingTests
{
    private sealed class First;
    private sealed class Second;
    /// <summary>
    /// AskedBefore and AskedAfter are used by one test only. A class whose logger was already
    /// cached elsewhere would not show the effect of setLoggerEmpty.
    /// </summary>
    private sealed class AskedBefore;
    private sealed class AskedAfter;

    [Fact]
    public void Loggers_are_cached_per_class_and_per_name()
    {
        Assert.Same(LogUtils.getLogger(typeof(First)), LogUtils.getLogger(typeof(First)));
        Assert.NotSame(LogUtils.getLogger(typeof(First)), LogUtils.getLogger(typeof(Second)));
        Assert.Same(LogUtils.getLogger("net"), LogUtils.getLogger("net"));
    }

    [Fact]
    public void Set_logger_empty_silences_only_classes_asked_afterwards()
    {
        using var log = new LogCapture();
        var before = LogUtils.getLogger(typeof(AskedBefore));
        try
        {
            LogUtils.setLoggerEmpty();
            var after = LogUtils.getLogger(typeof(AskedAfter));
            Assert.IsType<EmptyLoggerImpl>(after);
            after.error("silent {0}", 1);
            // This logger was obtained before the switch and must go on writing to the console.
            before.error("still {0}", 1);
            // The switch leaves lookups by name alone; they still give a console logger.
            Assert.IsType<SimpleLoggerImpl>(LogUtils.getLogger("by name after empty"));
        }
        finally { LogUtils.useSimpleLoggers(); }
        Assert.False(log.Contains("silent 1"));
        Assert.True(log.Contains("still 1", LogType.Error));
    }

    [Fact]
    public void The_console_logger_maps_levels_to_severities_and_formats_placeholders()
    {
        using var log = new LogCapture();
        var logger = new SimpleLoggerImpl(typeof(First));
        logger.error("too many errors:{0}, stopped！", 5);
        logger.warn("w {0}{1}", "a", 2);
        // With no arguments the text is not run through formatting, so the braces stay as they
        // are.
        logger.info("plain {0}");
        logger.debug(new InvalidOperationException("oops"));
        Assert.True(log.Contains("too many errors:5, stopped！", LogType.Error));
        Assert.True(log.Contains("w a2", LogType.Warning));
        Assert.True(log.Contains("plain {0}", LogType.Log));
        // The exception's text follows the word "Error", yet the severity remains that of debug, a
        // plain log.
        Assert.True(log.Contains("ErrorSystem.InvalidOperationException: oops", LogType.Log));
    }

    [Fact]
    public void Placeholders_are_formatted_in_the_current_culture()
    {
        using var log = new LogCapture();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal separator as a comma, so 1.5 must appear as "1,5".
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            new SimpleLoggerImpl("route").info("delay:{0}", 1.5);
        }
        finally { CultureInfo.CurrentCulture = culture; }
        Assert.True(log.Contains("delay:1,5", LogType.Log));
    }
}
