using System.Collections;
using Korvex.Engine.Hosting;
using Korvex.Engine.Tests.Net;

namespace Korvex.Testing;

/// <summary>Requests sent through the game's own request layer, the way every caller sends them.</summary>
public static class GameRequests
{
    /// <summary>The caller's fields in the order given, as the request layer takes them.</summary>
    public static OrderedDictionary<string, string> Fields(params (string name, string value)[] fields)
    {
        var map = new OrderedDictionary<string, string>();
        foreach (var (name, value) in fields)
        {
            map[name] = value;
        }
        return map;
    }

    /// <summary>Sends one request: a reply holder, a callback, and frames until the routine ends.</summary>
    public static ServerReply Send(HeadlessHost host, string action, string targets, OrderedDictionary<string, string>? data,
        KeyValuePair<string, byte[]>? file = null, double seconds = 10)
    {
        var reply = ServerReply.Pending;
        IEnumerator Caller()
        {
            yield return file is { } f
                ? OnlineManager.SendWebRequestWithBinaryData(r => reply = r, action, targets, data, f)
                : OnlineManager.SendWebRequest(r => reply = r, action, targets, data);
        }
        FrameLoop.RunRoutine(host, Caller(), seconds);
        return reply;
    }
}
