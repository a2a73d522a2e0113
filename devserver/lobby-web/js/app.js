// The lobby: login with a one-time code, templates of both games, the wallet, and joining a table.
(function () {
  "use strict";
  var api = window.HalvoraApi, bridge = window.HalvoraBridge;
  var STORE_PREFIX = "halvora.";
  var GAMES = ["ludo", "snake-ladder"];
  // Shared by the whole page and rebuilt on each load. pendingNumber is the number the last code
  // was sent to, resendTimer the interval id of the resend countdown, and formLogin tells whether
  // this load of the page saw a login through the form.
  var state = { login: null, templates: [], game: "ludo", cashAmount: 500, pendingNumber: null, resendTimer: 0, formLogin: false };
  var $ = function (id) { return document.getElementById(id); };
  var app = $("app");

  // ---- page store (the app calls these) ----------------------------------------------------------
  function readStore(key) {
    // A missing key, malformed JSON and disabled storage all give null, so callers need just one
    // check.
    try {
      var text = window.localStorage.getItem(STORE_PREFIX + key);
      return text ? JSON.parse(text) : null;
    } catch (e) { return null; }
  }

  function writeStore(key, value) {
    try { window.localStorage.setItem(STORE_PREFIX + key, JSON.stringify(value)); } catch (e) { /* storage disabled */ }
  }

  // This visit of the page: it lasts over the reloads after each table, not over a new start of the app.
  function readVisit() {
    try { return JSON.parse(window.sessionStorage.getItem(STORE_PREFIX + "visit") || "null"); } catch (e) { return null; }
  }

  function writeVisit(value) {
    try { window.sessionStorage.setItem(STORE_PREFIX + "visit", JSON.stringify(value)); } catch (e) { /* storage disabled */ }
  }

  // Accepts a record either as an object or as JSON text; unreadable text gives null.
  function asRecord(value) {
    if (typeof value === "string") {
      try { return JSON.parse(value); } catch (e) { return null; }
    }
    return value && typeof value === "object" ? value : null;
  }

  // JSON text is parsed before it is stored, so readStore gets an object back instead of a string
  // encoded twice; text that isn't JSON is kept as a plain string. Storing "userDetails" also logs
  // the page in, even when storage fails.
  window._setDataInStore = function (key, value) {
    var record = asRecord(value);
    try {
      window.localStorage.setItem(STORE_PREFIX + key, JSON.stringify(record !== null ? record : value));
    } catch (e) { /* storage full or disabled: keep the in-memory copy */ }
    if (key === "userDetails" && record) useLogin(record);
  };

  // Removes only the login. The chosen game, the seen players and the visit record stay, so
  // isReturning can still recognise the player at the next login.
  window._clearDataFromStore = function () {
    ["userDetails", "authToken"].forEach(function (key) {
      try { window.localStorage.removeItem(STORE_PREFIX + key); } catch (e) { /* ignore */ }
    });
    state.login = null;
    api.useLogin(null);
  };

  // The record is stored first because _setDataInStore also sets state.login, which showDashboard
  // reads without a null check. A record without a secretKey leads to the login view.
  window.navigateToDashboard = function (record) {
    var login = asRecord(record);
    if (!login || !login.secretKey) { showLogin(); return; }
    window._setDataInStore("userDetails", login);
    showDashboard();
  };

  window.refreshPageAfterLogout = function () {
    window._clearDataFromStore();
    showLogin();
  };

  // Also takes down the joining overlay that join() put up. The promise doesn't reject when a
  // request fails, as both refresh functions catch their own errors; without a login it resolves
  // at once and does nothing.
  window._getWalletDetails = function () {
    if (!state.login) return Promise.resolve();
    hideJoining();
    return Promise.all([refreshWallet(), refreshRunning()]);
  };

  // ---- views ----------------------------------------------------------------------------------
  function useLogin(record) {
    state.login = record;
    api.useLogin(record);
  }

  function showLogin() {
    app.dataset.view = "login";
    $("step-number").hidden = false;
    $("step-code").hidden = true;
    $("login-error").textContent = "";
    // Focus waits for a timer turn, after the current script has finished switching the view.
    setTimeout(function () { $("mobile").focus(); }, 0);
  }

  // "Welcome back" only for a player who was here before: one the app remembered, or one this page has
  // seen log in on an earlier visit. The choice holds for the whole visit.
  function isReturning(login) {
    var visit = readVisit();
    // The stored answer wins within a visit. A new player is added to seenPlayers on the first
    // call, so without it a page reload would turn "Welcome to Halvora" into "Welcome back".
    if (visit && visit.playerId === login.playerId) return visit.returning === true;
    var seen = readStore("seenPlayers");
    if (!Array.isArray(seen)) seen = [];
    // Must be worked out before the player is added to the list below, or every player would count
    // as seen. A login restored from the store or handed over by the app leaves formLogin false
    // and so counts as returning.
    var returning = !state.formLogin || seen.indexOf(login.playerId) >= 0;
    writeVisit({ playerId: login.playerId, returning: returning });
    // Keeps the last 20 ids: adding a 21st drops the oldest.
    if (seen.indexOf(login.playerId) < 0) writeStore("seenPlayers", seen.concat([login.playerId]).slice(-20));
    return returning;
  }

  // Needs state.login to be set. It draws the templates already in memory first, then starts three
  // independent requests that fill in the wallet, the running games and fresh templates as each
  // one answers.
  function showDashboard() {
    var login = state.login;
    app.dataset.view = "dashboard";
    $("greeting-title").textContent = isReturning(login) ? "Welcome back" : "Welcome to Halvora";
    $("greeting-name").textContent = login.nickName || "Player";
    $("profile-img").src = login.profileImgUrl || "";
    $("greeting-avatar").src = login.profileImgUrl || "";
    selectGame(state.game);
    renderTemplates();
    refreshWallet();
    refreshRunning();
    loadTemplates();
  }

  // Uses Indian digit grouping, and paise only when there are some: 100000 gives ₹1,00,000 and
  // 1250.5 gives ₹1,250.50. Anything that isn't a number shows as ₹0.
  function rupees(amount) {
    var value = Number(amount) || 0;
    return "₹" + value.toLocaleString("en-IN", { minimumFractionDigits: value % 1 === 0 ? 0 : 2, maximumFractionDigits: 2 });
  }

  var toastTimer = 0;
  function toast(text, isError) {
    var el = $("toast");
    el.textContent = text;
    el.classList.toggle("error", !!isError);
    el.hidden = false;
    // Without this, the timer of an earlier toast would hide the new one before its 3.5 s are
    // over.
    clearTimeout(toastTimer);
    toastTimer = setTimeout(function () { el.hidden = true; }, 3500);
  }

  function handleFailure(error) {
    // The dashboard sends several requests at once, so several may fail with 401. The first one
    // clears state.login, and the check keeps the later ones from logging out again.
    if (error && error.status === 401 && state.login) {
      // The service no longer knows this login: forget it here and in the app.
      bridge.post("Logout", "");
      window.refreshPageAfterLogout();
      toast("Your session has ended. Please log in again.", true);
      return;
    }
    toast((error && error.message) || "Something went wrong.", true);
  }

  // ---- login ----------------------------------------------------------------------------------
  function digits(text) { return String(text || "").replace(/\D/g, ""); }

  // Serves both the first request and "Resend code", reading the number from the field each time.
  // Spaces and dashes are dropped before the length check, so "98765 43210" counts as 10 digits.
  async function sendCode() {
    var countryCode = $("country").value, mobileNumber = digits($("mobile").value);
    $("login-error").textContent = "";
    if (mobileNumber.length < 6 || mobileNumber.length > 15) {
      $("login-error").textContent = "Enter your mobile number (6 to 15 digits).";
      return;
    }
    $("send-code").disabled = true;
    try {
      await api.sendCode(countryCode, mobileNumber);
      // Set only once the service has accepted the request; verifyCode logs in with this number,
      // not with what the fields hold by then.
      state.pendingNumber = { countryCode: countryCode, mobileNumber: mobileNumber };
      $("code-target").textContent = countryCode + " " + mobileNumber;
      $("step-number").hidden = true;
      $("step-code").hidden = false;
      $("otp").value = "";
      $("otp").focus();
      startResendCountdown();
    } catch (error) {
      $("login-error").textContent = error.message;
    } finally {
      $("send-code").disabled = false;
    }
  }

  function startResendCountdown() {
    var left = 30, button = $("resend-code");
    // A resend starts a new countdown; the old interval must stop first, or two would write to the
    // same button.
    clearInterval(state.resendTimer);
    button.disabled = true;
    button.textContent = "Resend code in " + left + " s";
    state.resendTimer = setInterval(function () {
      left -= 1;
      if (left <= 0) {
        clearInterval(state.resendTimer);
        button.disabled = false;
        button.textContent = "Resend code";
      } else {
        button.textContent = "Resend code in " + left + " s";
      }
    }, 1000);
  }

  async function verifyCode() {
    var otp = digits($("otp").value), number = state.pendingNumber;
    $("login-error").textContent = "";
    if (otp.length !== 6 || !number) {
      $("login-error").textContent = "Enter the 6-digit code.";
      return;
    }
    $("verify-code").disabled = true;
    try {
      var record = await api.login(number.countryCode, number.mobileNumber, otp);
      window._setDataInStore("authToken", { accessToken: record.authToken ? record.authToken.accessToken : "" });
      window._setDataInStore("userDetails", record);
      bridge.post("UpdateObject", JSON.stringify(record));
      // Must come before navigateToDashboard, because isReturning reads it there to tell a form
      // login from a remembered one.
      state.formLogin = true;
      clearInterval(state.resendTimer);
      window.navigateToDashboard(record);
    } catch (error) {
      $("login-error").textContent = error.message;
    } finally {
      $("verify-code").disabled = false;
    }
  }

  // ---- dashboard ------------------------------------------------------------------------------
  async function loadTemplates() {
    try {
      state.templates = await api.templates();
      renderTemplates();
    } catch (error) { handleFailure(error); }
  }

  async function refreshWallet() {
    try {
      var wallet = await api.wallet();
      $("balance-amount").textContent = rupees(wallet.walletBalance);
    } catch (error) { handleFailure(error); }
  }

  async function refreshRunning() {
    try {
      var games = await api.runningGames();
      var list = $("running-list");
      // Cleared only after the answer has arrived, so a failed request leaves the old list in
      // place.
      list.textContent = "";
      games.forEach(function (game) {
        var row = document.createElement("div");
        row.className = "card running-item";
        var label = document.createElement("span");
        label.textContent = (game.game === "snake-ladder" ? "Snakes & Ladders" : "Ludo") + " · " + (game.tableStatus || "Playing");
        var button = document.createElement("button");
        button.className = "btn btn-gold";
        button.textContent = "Rejoin";
        // Passing the tableId makes join() ask for this very table instead of leaving it empty as
        // the Play button does.
        button.addEventListener("click", function () { join(game.templateId, game.tableId, button); });
        row.append(label, button);
        list.append(row);
      });
      $("running").hidden = games.length === 0;
    } catch (error) { handleFailure(error); }
  }

  var SEAT_COLOURS = ["#2FA8E0", "#F7C531", "#3DBA5F", "#E5484D"];

  // limitValue depends on the game type: moves for TurnLimit, seconds for TimeLimit. 300 shows as
  // "5 min", and 90 is rounded from 1.5 to "2 min".
  function variantBadge(template) {
    if (template.gameType === "TurnLimit") return { text: template.limitValue + " moves", cls: "turn" };
    if (template.gameType === "TimeLimit") return { text: Math.round(template.limitValue / 60) + " min", cls: "time" };
    return { text: "Classic", cls: "" };
  }

  // Text goes in through textContent, so markup in a template's values is shown as text and not
  // interpreted.
  function el(tag, className, text) {
    var node = document.createElement(tag);
    if (className) node.className = className;
    if (text !== undefined) node.textContent = text;
    return node;
  }

  function renderTemplates() {
    var box = $("templates");
    box.textContent = "";
    var shown = state.templates.filter(function (t) { return t.game === state.game; });
    shown.forEach(function (template) {
      var card = el("article", "card template");
      var head = el("div", "template-head");
      var badge = variantBadge(template);
      head.append(el("span", "badge " + badge.cls, badge.text));
      var seats = el("div", "seats");
      seats.dataset.tip = template.playerCount + " seats at the table";
      seats.dataset.tipSide = "end";
      for (var i = 0; i < template.playerCount; i++) {
        var dot = el("i");
        // Colours repeat after four seats: the fifth, with i = 4, gets the first colour again.
        dot.style.background = SEAT_COLOURS[i % 4];
        seats.append(dot);
      }
      head.append(seats);
      card.append(head);
      card.append(el("div", "prize-label", "Prize pool"));
      card.append(el("div", "prize", rupees(template.prizePool)));
      // one line each, so every card of a row has the same height
      var meta = el("div", "template-meta");
      meta.append(el("span", "", template.playerCount + " players · " + template.totalNumberOfWinners +
        (template.totalNumberOfWinners === 1 ? " winner" : " winners")));
      if (template.prizes && template.prizes.length) meta.append(el("span", "first-prize", "1st " + rupees(template.prizes[0])));
      card.append(meta);
      var play = el("button", "btn btn-primary btn-block", "Play · " + rupees(template.entryAmount));
      play.addEventListener("click", function () { join(template.templateId, "", play); });
      card.append(play);
      box.append(card);
    });
    // The notice shows only when templates are loaded but none belong to the chosen game. While
    // the list is empty, as it is before the first answer, it stays hidden.
    $("templates-empty").hidden = shown.length > 0 || state.templates.length === 0;
  }

  // Play passes an empty tableId, Rejoin a real one. Both ask canIPlay first, and its answer is
  // the launch description posted to the app; a given tableId replaces the one in it.
  async function join(templateId, tableId, button) {
    if (button) button.disabled = true;
    try {
      var launch = await api.canIPlay(templateId);
      if (tableId) launch.tableId = tableId;
      showJoining();
      bridge.post("JoinTable", JSON.stringify(launch));
      // Outside the app nothing takes up the JoinTable message, so the overlay is removed after
      // 1.2 s.
      if (!bridge.inApp()) {
        setTimeout(hideJoining, 1200);
        toast("Launch description sent to the app (see the console).");
      }
    } catch (error) {
      // Status 402 opens the add-cash dialog, and handleFailure still shows the service's message
      // as a toast.
      if (error.status === 402) openModal("modal-cash");
      handleFailure(error);
    } finally {
      if (button) button.disabled = false;
    }
  }

  function showJoining() { $("joining").hidden = false; }
  function hideJoining() { $("joining").hidden = true; }

  // ---- menus ----------------------------------------------------------------------------------
  function openModal(id) { $(id).hidden = false; }
  function closeModals() { document.querySelectorAll(".modal").forEach(function (m) { m.hidden = true; }); }

  function referralCode() { return state.login && state.login.referralCode ? String(state.login.referralCode) : ""; }

  // the same link the service puts into the QR picture
  function referralLink() { return api.base + "/lobby/?ref=" + encodeURIComponent(referralCode()); }

  function referralQrAddress() { return api.base + "/assets/referral/" + encodeURIComponent(referralCode()) + ".png"; }

  var actions = {
    share: function () {
      var code = state.login ? state.login.referralCode : "";
      bridge.post("SocialShare",
        "Play Ludo and Snakes & Ladders with me on Halvora! Use my code " + code + " when you sign up: " + referralLink(),
        "Play Halvora with me", "Join me on Halvora");
      toast("Invite ready to share.");
    },
    qr: function () {
      $("qr-code-text").textContent = referralCode();
      $("qr-error").textContent = "";
      $("qr-img").src = referralQrAddress();
      openModal("modal-qr");
    },
    // Resolved against the page's address, so the app receives an absolute URL rather than a bare
    // file name.
    terms: function () { bridge.post("UpdateShowUrl", new URL("terms.html", window.location.href).href); },
    logout: function () { openModal("modal-logout"); },
  };

  // Only hands a payment address to the app and changes no balance itself. The amount is written
  // with two decimals, 500 as "500.00", and the reference comes from the clock in milliseconds.
  function payNow() {
    var txn = "HLV" + Date.now();
    var address = "upi://pay?pa=halvora.dev@upi&pn=Halvora&am=" + state.cashAmount.toFixed(2) +
      "&cu=INR&tn=" + encodeURIComponent("Halvora wallet top-up") + "&tr=" + txn;
    bridge.post("UpdateShowUri", address);
    closeModals();
    toast("Finish the payment in your UPI app; your wallet updates when it is done.");
  }

  function base64Of(buffer) {
    var bytes = new Uint8Array(buffer), text = "";
    // apply passes each byte as an argument, and engines limit how many a call may take, hence
    // slices of 32768: 100000 bytes take four. The Base64 step runs once over the joined text,
    // since 32768 isn't a multiple of 3 and slices encoded separately would leave padding in the
    // middle.
    for (var i = 0; i < bytes.length; i += 0x8000) text += String.fromCharCode.apply(null, bytes.subarray(i, i + 0x8000));
    return btoa(text);
  }

  // The app saves the very picture the service drew (a PNG, as Base64).
  async function downloadQr() {
    var button = $("qr-download");
    button.disabled = true;
    try {
      var response = await fetch(referralQrAddress());
      // fetch doesn't reject on an HTTP error, so without this check the body of an error page
      // would be saved as the picture.
      if (!response.ok) throw new Error("status " + response.status);
      bridge.post("UpdateDownloadUri", base64Of(await response.arrayBuffer()));
      closeModals();
      toast("QR picture saved to your Downloads folder.");
    } catch (e) {
      $("qr-error").textContent = "The QR picture could not be fetched. Try again in a moment.";
    } finally {
      button.disabled = false;
    }
  }

  async function logout() {
    closeModals();
    // Comes before refreshPageAfterLogout, which clears the Authorization header this request
    // carries. A failure is ignored, so the player is logged out here in any case.
    try { await api.logout(); } catch (e) { /* the session may already be gone */ }
    bridge.post("Logout", "");
    window.refreshPageAfterLogout();
  }

  // ---- wiring ---------------------------------------------------------------------------------
  function wire() {
    $("login-form").addEventListener("submit", function (event) {
      event.preventDefault();
      // Both steps share one form, so Enter works in each; whether the code step is visible
      // decides what a submit does.
      if ($("step-code").hidden) sendCode(); else verifyCode();
    });
    $("resend-code").addEventListener("click", sendCode);
    $("change-number").addEventListener("click", function (event) { event.preventDefault(); showLogin(); });
    document.querySelectorAll(".tab").forEach(function (tab) {
      tab.addEventListener("click", function () {
        selectGame(tab.dataset.game);
        // Stores state.game, not the tab's own value, because selectGame has already replaced an
        // unknown name with "ludo".
        writeStore("game", state.game);
        renderTemplates();
      });
    });
    document.querySelectorAll("[data-action]").forEach(function (node) {
      node.addEventListener("click", function (event) {
        event.preventDefault();
        // Every data-action value in the page must be a key of actions; any other value throws on
        // click.
        actions[node.dataset.action]();
      });
    });
    $("wallet-chip").addEventListener("click", function () { openModal("modal-cash"); });
    $("profile-button").addEventListener("click", function () { openModal("modal-logout"); });
    document.querySelectorAll("#cash-chips .chip").forEach(function (chip) {
      chip.addEventListener("click", function () {
        document.querySelectorAll("#cash-chips .chip").forEach(function (c) { c.classList.toggle("active", c === chip); });
        state.cashAmount = Number(chip.dataset.amount);
        $("pay-now").textContent = "Pay " + rupees(state.cashAmount);
      });
    });
    $("pay-now").addEventListener("click", payNow);
    $("qr-download").addEventListener("click", downloadQr);
    $("qr-img").addEventListener("error", function () {
      $("qr-error").textContent = "The QR picture could not be loaded. Try again in a moment.";
    });
    $("logout-confirm").addEventListener("click", logout);
    document.querySelectorAll("[data-close]").forEach(function (b) { b.addEventListener("click", closeModals); });
    document.querySelectorAll(".modal").forEach(function (m) {
      // Clicks inside the dialog bubble up to here with another target, so only a click on the
      // backdrop closes it.
      m.addEventListener("click", function (event) { if (event.target === m) closeModals(); });
    });
  }

  // the game tab the player chose last, kept over the page reloads after each table
  function selectGame(game) {
    // Anything not in GAMES becomes "ludo", including the null that readStore gives on a first
    // start.
    state.game = GAMES.indexOf(game) >= 0 ? game : GAMES[0];
    document.querySelectorAll(".tab").forEach(function (t) {
      var on = t.dataset.game === state.game;
      t.classList.toggle("active", on);
      t.setAttribute("aria-selected", on ? "true" : "false");
    });
  }

  function start() {
    // The stored game is chosen before the dashboard appears, since showDashboard draws whatever
    // state.game holds.
    selectGame(readStore("game"));
    wire();
    var stored = readStore("userDetails");
    if (stored && stored.secretKey) { useLogin(stored); showDashboard(); } else { showLogin(); }
    // Posted last, when the listeners are attached and a view is showing, so the app can call the
    // window functions from then on.
    bridge.post("DocumentReady", "");
  }

  // If the document is already parsed, DOMContentLoaded may have fired and won't come again, so
  // start runs directly.
  if (document.readyState === "loading") document.addEventListener("DOMContentLoaded", start);
  else start();
})();
