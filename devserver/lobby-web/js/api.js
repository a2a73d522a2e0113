// The REST client. The base address comes from config.js, or from "?api=" when it is a loopback address.
(function () {
  "use strict";

  function chooseBase() {
    var fromQuery = new URLSearchParams(window.location.search).get("api");
    if (fromQuery) {
      try {
        var url = new URL(fromQuery);
        if (url.protocol === "http:" || url.protocol === "https:") return url.origin;
      } catch (e) { /* not an address: fall back to the configured one */ }
    }
    var config = window.HALVORA_CONFIG || {};
    return (config.apiBase || "http://127.0.0.1:8061").replace(/\/+$/, "");
  }

  var base = chooseBase();
  // Set by useLogin and read by each call; while it is empty, requests go out without an
  // Authorization header.
  var authHeader = "";

  // btoa throws on characters above U+00FF, so each such UTF-16 unit becomes "?"; an emoji made of
  // two units becomes "??".
  function latin1(text) {
    return String(text).replace(/[^\x00-\xFF]/g, "?");
  }

  // A plain object, not an Error: it has no stack, and callers read only status and message.
  function ApiError(status, message) {
    this.status = status;
    this.message = message;
  }

  // Resolves to the responsePacket only when the status is 2xx, the body is JSON and success is
  // exactly true. Anything else throws an ApiError: status 0 when fetch itself fails, otherwise
  // the HTTP status, so a 200 with success false throws with status 200.
  async function call(method, path, body) {
    var headers = { "Accept": "application/json" };
    if (body !== undefined) headers["Content-Type"] = "application/json";
    if (authHeader) headers["Authorization"] = authHeader;
    var response;
    try {
      response = await fetch(base + path, { method: method, headers: headers, body: body === undefined ? undefined : JSON.stringify(body) });
    } catch (e) {
      throw new ApiError(0, "Cannot reach the game service. Check your connection and try again.");
    }
    var json = null;
    try { json = await response.json(); } catch (e) { /* not JSON */ }
    if (!response.ok || !json || json.success !== true) {
      throw new ApiError(response.status, (json && json.message) || ("The game service answered " + response.status + "."));
    }
    return json.responsePacket;
  }

  window.HalvoraApi = {
    base: base,
    ApiError: ApiError,
    // Basic header of the logged-in record: countryCode:mobileNumber:secretKey in ISO-8859-1, Base64.
    useLogin: function (record) {
      authHeader = record && record.secretKey
        ? "Basic " + btoa(latin1(record.countryCode + ":" + record.mobileNumber + ":" + record.secretKey))
        : "";
    },
    sendCode: function (countryCode, mobileNumber) { return call("POST", "/api/v3/generateLoginOtp", { countryCode: countryCode, mobileNumber: mobileNumber }); },
    login: function (countryCode, mobileNumber, otp) { return call("POST", "/api/v3/loginPlayer", { countryCode: countryCode, mobileNumber: mobileNumber, otp: otp }); },
    logout: function () { return call("POST", "/api/v3/logoutPlayer", {}); },
    templates: function () { return call("GET", "/api/v2/ludo/templateList"); },
    wallet: function () { return call("GET", "/api/v1/walletBalance"); },
    canIPlay: function (templateId) { return call("POST", "/api/v2/ludo/canIPlay", { templateId: templateId }); },
    runningGames: function () { return call("GET", "/api/v2/ludo/getMyRunningGameList"); },
  };
})();
