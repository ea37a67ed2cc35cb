using System.Net;
using System.Text;

namespace Korvex.Engine.Net;

/// <summary>Renders a response's status line, as in "HTTP/1.1 500 Internal Server Error".</summary>
internal static class HttpStatusLine
{
    public static string Of(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? DefaultReason(response.StatusCode) : response.ReasonPhrase.Trim();
        var version = response.Version;
        var text = $"HTTP/{version.Major}.{version.Minor} {code}";
        return reason.Length == 0 ? text : text + " " + reason;
    }

    /// <summary>HTTP/2 carries no reason phrase; the status's own name, split into words, stands in for it.</summary>
    internal static string DefaultReason(HttpStatusCode status)
    {
        var name = status.ToString();
        if (name.Length == 0 || char.IsDigit(name[0]))
        {
            return "";
        }
        var sb = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
            {
                sb.Append(' ');
            }
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
