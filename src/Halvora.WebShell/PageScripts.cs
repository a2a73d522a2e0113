/*
 * Holds the JavaScript the view runs in pages, as plain text constants, together with the names of
 * the message handlers that carry answers back. FieldKeepsEscape and ConsoleForwarder run
 * themselves and set a flag on window, so running either twice in one page has no further effect.
 * ConfirmDialog is only a function expression: the caller has to append the five arguments in
 * parentheses, encoded as JavaScript literals. While the dialog is open it stops Escape and Enter
 * in the capture phase, so they do not reach the listener of FieldKeepsEscape. The scripts spell
 * handler names out, so a renamed constant needs the same change in its script.
 */
namespace Halvora.WebShell;

/// <summary>Scripts the view adds to every page of the top frame, before the page's own.</summary>
internal static class PageScripts
{
    /// <summary>
    /// A handler registered under this name is reached in the page as
    /// window.webkit.messageHandlers.halvora. No script in this class posts to it, so a rename has
    /// to be matched in the pages that do.
    /// </summary>
    internal const string MessageHandler = "halvora";
    internal const string ConsoleHandler = "halvoraConsole";
    /// <summary>
    /// ConfirmDialog posts its answer here as JSON with the id it was given, so the receiver can
    /// match answer and question: refusing question 7 sends {"id":7,"ok":false}. The done flag lets
    /// one dialog answer once, even if a click and a key follow each other. Escape means no; Enter
    /// means yes unless the No button has the focus. The handler must be registered before the
    /// dialog is shown, because the script posts without checking for it.
    /// </summary>
    internal const string DialogHandler = "halvoraDialog";

    /// <summary>
    /// An Escape typed in a text field belongs to the field: marked handled after the page's own listeners saw
    /// it, so WebKit does not hand it back to the window as the app's back key.
    /// </summary>
    internal const string FieldKeepsEscape = """
        (function () {
          if (window.__halvoraEscape) return;
          Object.defineProperty(window, '__halvoraEscape', { value: true });
          var textless = { button: 1, checkbox: 1, radio: 1, submit: 1, reset: 1, range: 1, color: 1, file: 1, image: 1, hidden: 1 };
          function isTextField(el) {
            if (!el || el.nodeType !== 1) return false;
            if (el.isContentEditable) return true;
            var tag = el.tagName;
            if (tag === 'TEXTAREA') return !el.disabled && !el.readOnly;
            if (tag === 'INPUT') return !el.disabled && !el.readOnly && !textless[(el.type || 'text').toLowerCase()];
            return false;
          }
          window.addEventListener('keydown', function (e) {
            if (e.key !== 'Escape' || e.defaultPrevented) return;
            var target = (e.composedPath && e.composedPath()[0]) || e.target;
            if (isTextField(target)) e.preventDefault();
          });
        })();
        """;

    /// <summary>
    /// The app's question over the page: a dimmed layer with a card in the lobby's colours, kept apart from the
    /// page's styles in its own shadow root. Arguments: id, header, message, yes, no (texts only, never markup).
    /// </summary>
    internal const string ConfirmDialog = """
        (function (id, header, message, yes, no) {
          var old = document.getElementById('__halvora_dialog');
          if (old) old.remove();
          var host = document.createElement('div');
          host.id = '__halvora_dialog';
          host.style.cssText = 'position:fixed;left:0;top:0;right:0;bottom:0;z-index:2147483647';
          var root = host.attachShadow({ mode: 'open' });
          root.innerHTML = '<style>' +
            '.dim{position:fixed;inset:0;background:rgba(0,0,0,.6);display:flex;align-items:center;justify-content:center;font-family:"DejaVu Sans",sans-serif}' +
            '.box{width:520px;max-width:90vw;box-sizing:border-box;padding:28px 32px 26px;background:#102A4C;border-radius:12px;' +
            'box-shadow:0 8px 24px rgba(0,0,0,.3);border:1.5px solid rgba(255,255,255,.08);text-align:center;color:#fff}' +
            'h2{margin:0 0 14px;font-size:24px;color:#FFD35A}p{margin:0 0 26px;font-size:18px;line-height:1.4}' +
            '.row{display:flex;gap:20px;justify-content:center}' +
            'button{min-width:180px;height:52px;border-radius:12px;border:0;font:bold 18px "DejaVu Sans",sans-serif;cursor:pointer}' +
            '.yes{background:#FFD35A;color:#102A4C}.no{background:#1C3F69;color:#fff;border:1.5px solid rgba(169,193,224,.55)}' +
            'button:focus{outline:3px solid rgba(255,211,90,.6);outline-offset:2px}</style>' +
            '<div class="dim"><div class="box" role="alertdialog" aria-modal="true"><h2></h2><p></p>' +
            '<div class="row"><button class="yes"></button><button class="no"></button></div></div></div>';
          root.querySelector('h2').textContent = header;
          root.querySelector('p').textContent = message;
          var yesButton = root.querySelector('.yes'), noButton = root.querySelector('.no');
          yesButton.textContent = yes;
          noButton.textContent = no;
          var done = false;
          function answer(ok) {
            if (done) return;
            done = true;
            document.removeEventListener('keydown', keys, true);
            host.remove();
            window.webkit.messageHandlers.halvoraDialog.postMessage(JSON.stringify({ id: id, ok: ok }));
          }
          function keys(e) {
            if (e.key !== 'Escape' && e.key !== 'Enter') return;
            e.preventDefault();
            e.stopPropagation();
            answer(e.key === 'Enter' ? root.activeElement !== noButton : false);
          }
          document.addEventListener('keydown', keys, true);
          yesButton.addEventListener('click', function () { answer(true); });
          noButton.addEventListener('click', function () { answer(false); });
          (document.body || document.documentElement).appendChild(host);
          setTimeout(function () { yesButton.focus(); }, 0);
        })
        """;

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
