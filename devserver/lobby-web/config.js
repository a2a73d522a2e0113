// Where the lobby finds the REST service. The local game service rewrites this file when it zips the
// bundle; a "?api=http://127.0.0.1:PORT" query overrides it.
window.HALVORA_CONFIG = Object.assign({ apiBase: "http://127.0.0.1:8061" }, window.HALVORA_CONFIG || {});
