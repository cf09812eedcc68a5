using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Rooms;

/// <summary>Sends the transport library's own messages to our log; left alone it prints every bad packet to the console.</summary>
public static class NetLogging
{
    sealed class Sink(ILogger log) : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            var lvl = level switch
            {
                NetLogLevel.Error => Microsoft.Extensions.Logging.LogLevel.Warning,
                NetLogLevel.Warning => Microsoft.Extensions.Logging.LogLevel.Debug,
                _ => Microsoft.Extensions.Logging.LogLevel.Trace,
            };
            if (!log.IsEnabled(lvl)) return;
            string text;
            try { text = args.Length == 0 ? str : string.Format(str, args); }
            catch (FormatException) { text = str; }
            log.Log(lvl, "transport: {Text}", text);
        }
    }

    /// <summary>The library has one static logger for the process; the last caller's log takes it.</summary>
    public static void Route(ILogger log) => NetDebug.Logger = new Sink(log);
}
