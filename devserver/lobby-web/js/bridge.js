// Page-to-app messages: JSON text {"type","message","title","subject"} posted to the app's web view.
// In a plain browser they go to the console, with credentials masked.
(function () {
  "use strict";
  var SECRET_KEYS = /"(secretKey|accessToken|password)"\s*:\s*"[^"]*"/g;

  function handler() {
    var w = window.webkit;
    return w && w.messageHandlers && w.messageHandlers.halvora ? w.messageHandlers.halvora : null;
  }

  function post(type, message, title, subject) {
    var text = JSON.stringify({ type: type, message: message || "", title: title || "", subject: subject || "" });
    var target = handler();
    if (target) {
      target.postMessage(text);
    } else {
      console.log("[halvora → app] " + text.replace(SECRET_KEYS, '"$1":"***"').replace(/\\"(secretKey|accessToken|password)\\":\\"[^"\\]*\\"/g, '\\"$1\\":\\"***\\"'));
    }
  }

  window.HalvoraBridge = { post: post, inApp: function () { return handler() !== null; } };
})();
