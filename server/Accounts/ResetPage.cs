/*
 * Serves the two fixed responses behind a reset link: the form page and the script it loads from
 * /reset.js. Both are returned as the nested Page result, which sets the same protective headers
 * on each and then writes the text. In the browser the script takes the token from the link and
 * posts it with the new password to /api/password/reset.
 */
using Microsoft.AspNetCore.Http;

namespace DriftAccounts.Service;

/// <summary>The page a reset link opens: a form for the new password, posted as JSON with the link's token.</summary>
static class ResetPage
{
    /// <summary>
    /// script-src 'self' forbids inline script, which is why the JavaScript is a response of its
    /// own; the inline style block needs 'unsafe-inline'. With form-action 'none' the form cannot
    /// submit natively, only through the script's fetch.
    /// </summary>
    const string Policy = "default-src 'none'; script-src 'self'; connect-src 'self'; style-src 'unsafe-inline'; form-action 'none'; frame-ancestors 'none'";

    public static IResult Html() => new Page("text/html; charset=utf-8", """
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Drift: new password</title>
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <style>body{font-family:sans-serif;max-width:26em;margin:3em auto;padding:0 1em}input,button{font-size:1.1em;width:100%;margin:.3em 0;padding:.4em}</style>
        </head><body>
        <h1>Choose a new password</h1>
        <form id="f"><label>New password (8 to 128 characters)<input id="p" type="password" minlength="8" maxlength="128" autocomplete="new-password" required></label>
        <label>Once more<input id="q" type="password" minlength="8" maxlength="128" autocomplete="new-password" required></label>
        <button type="submit">Change password</button></form>
        <p id="m" role="status"></p>
        <script src="/reset.js"></script>
        </body></html>
        """);

    /// <summary>
    /// The token sits after the "#", a part browsers do not send to the server, and replaceState
    /// then drops it from the address bar, so a reloaded page has no token. A reply that is not
    /// JSON becomes {} and falls back to the fixed texts. The form goes only on success, so a
    /// refused password can be tried again.
    /// </summary>
    public static IResult Script() => new Page("text/javascript; charset=utf-8", """
        const token = new URLSearchParams(location.hash.slice(1)).get("token") || "";
        history.replaceState(null, "", location.pathname);
        const say = t => { document.getElementById("m").textContent = t; };
        document.getElementById("f").addEventListener("submit", async e => {
          e.preventDefault();
          const p = document.getElementById("p").value, q = document.getElementById("q").value;
          if (p !== q) { say("The two passwords differ."); return; }
          const r = await fetch("/api/password/reset", { method: "POST", headers: { "Content-Type": "application/json" }, body: JSON.stringify({ token, password: p }) });
          const body = await r.json().catch(() => ({}));
          say(body.message || (r.ok ? "Done." : "That did not work."));
          if (r.ok) document.getElementById("f").remove();
        });
        """);

    sealed class Page(string type, string text) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Headers must be set before WriteAsync, which starts the response.
            http.Response.ContentType = type;
            http.Response.Headers.ContentSecurityPolicy = Policy;
            http.Response.Headers["X-Frame-Options"] = "DENY";
            return http.Response.WriteAsync(text);
        }
    }
}
