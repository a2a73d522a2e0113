// A QR-style picture of the referral link: finder squares, timing lines and modules from a hash of the text.
(function () {
  "use strict";
  var SIZE = 29;

  // The same text gives the same bits. Each round mixes in one character plus the round number,
  // starting over at the first character when the text runs out, and yields up to eight bits from
  // every third hash position; the 841 bits of a full grid take 106 rounds.
  function hashBits(text, count) {
    var bits = [];
    var h = 2166136261;
    for (var i = 0; bits.length < count; i++) {
      h ^= text.charCodeAt(i % Math.max(1, text.length)) + i;
      h = Math.imul(h, 16777619) >>> 0;
      for (var b = 0; b < 8 && bits.length < count; b++) bits.push((h >>> (b * 3)) & 1);
    }
    return bits;
  }

  // Boxes are eight cells wide although a finder is seven, so a white strip separates each finder
  // from the modules.
  function isFinder(x, y) {
    function inBox(ox, oy) { return x >= ox && x < ox + 8 && y >= oy && y < oy + 8; }
    return inBox(0, 0) || inBox(SIZE - 8, 0) || inBox(0, SIZE - 8);
  }

  function draw(canvas, text) {
    var ctx = canvas.getContext("2d");
    // Cells are whole pixels: a canvas 330 wide gives cells of 10 and an offset of 20. Width alone
    // sets both axes, so the canvas has to be square.
    var quiet = 2, cell = Math.floor(canvas.width / (SIZE + quiet * 2));
    var offset = Math.floor((canvas.width - cell * SIZE) / 2);
    ctx.fillStyle = "#FFFFFF";
    ctx.fillRect(0, 0, canvas.width, canvas.height);
    ctx.fillStyle = "#0B1D3A";
    var bits = hashBits(text, SIZE * SIZE);
    for (var y = 0; y < SIZE; y++) {
      for (var x = 0; x < SIZE; x++) {
        var on;
        if (isFinder(x, y)) continue;
        if (x === 6 || y === 6) on = (x + y) % 2 === 0;
        else on = bits[y * SIZE + x] === 1;
        if (on) ctx.fillRect(offset + x * cell, offset + y * cell, cell, cell);
      }
    }
    [[0, 0], [SIZE - 7, 0], [0, SIZE - 7]].forEach(function (p) {
      var px = offset + p[0] * cell, py = offset + p[1] * cell;
      ctx.fillStyle = "#0B1D3A"; ctx.fillRect(px, py, 7 * cell, 7 * cell);
      ctx.fillStyle = "#FFFFFF"; ctx.fillRect(px + cell, py + cell, 5 * cell, 5 * cell);
      ctx.fillStyle = "#0B1D3A"; ctx.fillRect(px + 2 * cell, py + 2 * cell, 3 * cell, 3 * cell);
    });
    // The brand mark in the middle.
    var mid = canvas.width / 2, s = cell * 2.2;
    ctx.fillStyle = "#FFFFFF"; ctx.fillRect(mid - s - 4, mid - s - 4, 2 * s + 8, 2 * s + 8);
    // The factors -1 and 0 put a square before or after the centre on each axis.
    [["#F7C531", -1, -1], ["#3DBA5F", 0, -1], ["#2FA8E0", -1, 0], ["#E5484D", 0, 0]].forEach(function (q) {
      ctx.fillStyle = q[0]; ctx.fillRect(mid + q[1] * s + 1, mid + q[2] * s + 1, s - 2, s - 2);
    });
  }

  window.HalvoraQr = { draw: draw };
})();
