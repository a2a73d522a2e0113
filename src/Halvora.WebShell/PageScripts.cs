namespace Halvora.WebShell;

/// <summary>Scripts the view adds to every page of the top frame, before the page's own.</summary>
internal static class PageScripts
{
    internal const string MessageHandler = "halvora";
    internal const string ConsoleHandler = "halvoraConsole";

    /// <summary>
    /// Wraps console.log/info/warn/error/debug and reports uncaught errors through the console handler as
    /// {"level","source","message"}; the original console still gets every call.
    /// </summary>
    internal const string ConsoleForwarder = """
        (function () {
          var handlers = window.webkit && window.webkit.messageHandlers;
          var handler = handlers && handlers.halvoraConsole;
          if (!handler || window.__halvoraConsole) return;
          Object.defineProperty(window, '__halvoraConsole', { value: true });
          function text(v) {
            if (typeof v === 'string') return v;
            if (v instanceof Error) return v.name + ': ' + v.message;
            try { var j = JSON.stringify(v); return j === undefined ? String(v) : j; } catch (e) { return String(v); }
          }
          function callSite() {
            try {
              var line = (new Error().stack || '').split('\n')[2] || '';
              var at = line.lastIndexOf('@');
              var place = at >= 0 ? line.substring(at + 1) : line;
              var m = /^(.*):(\d+):\d+$/.exec(place);
              return m ? m[1] + ':' + m[2] : place;
            } catch (e) { return ''; }
          }
          function send(level, source, args) {
            try {
              var parts = [];
              for (var i = 0; i < args.length; i++) parts.push(text(args[i]));
              handler.postMessage(JSON.stringify({ level: level, source: source, message: parts.join(' ') }));
            } catch (e) { }
          }
          ['log', 'info', 'warn', 'error', 'debug'].forEach(function (level) {
            var original = console[level];
            console[level] = function () {
              send(level, callSite(), arguments);
              if (original) return original.apply(console, arguments);
            };
          });
          window.addEventListener('error', function (e) {
            send('error', (e.filename || '') + ':' + (e.lineno || 0), [e.message]);
          });
          window.addEventListener('unhandledrejection', function (e) {
            send('error', '', ['Unhandled rejection: ' + text(e.reason)]);
          });
        })();
        """;
}
