#!/usr/bin/env bash
# The soak: one client process on --autoplay plays seeded bot games of the local game service back to back,
# Ludo and Snakes and Ladders in turn, each joined through the lobby page and left through the result screen's
# "Back to Home". After each game, back at the lobby, it samples the client's memory and threads; it fails on a
# crash, on a game that does not reach its result in time, and on growth from game to game.
#   bench/soak/soak.sh [--quick] [--games N] [--seed N] [--rows]
#     --quick   3 games (a smoke run; no growth verdict)
#     --games   how many games (default 100)
#     --rows    also print bench/run.sh's ROW lines on stdout (the series and verdicts go to stderr)
# Fails (exit 1) with the series printed. Needs Xvfb, curl, jq, python3 and rabbitmq-server (scripts/setup.sh).
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
games=100; seed=7; rows=0
while [ $# -gt 0 ]; do
  case "$1" in
    --quick) games=3 ;;
    --games) games="${2:-}"; shift ;;
    --seed) seed="${2:-}"; shift ;;
    --rows) rows=1 ;;
    *) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2 ;;
  esac
  shift
done
[[ "$games" =~ ^[0-9]+$ ]] && [ "$games" -ge 1 ] || { echo "soak: --games needs a positive number" >&2; exit 2; }
[[ "$seed" =~ ^[0-9]+$ ]] || { echo "soak: --seed needs a whole number" >&2; exit 2; }

work="$(mktemp -d /tmp/halvora-soak.XXXXXX)"
source "$here/stack.sh"
trap 'stop_stack; rm -rf "$work"' EXIT
say() { echo "soak: $*" >&2; }

# the pools: the shortest of each game (Timer Ludo for two: 30 s with --fast; Snakes and Ladders for two)
game_name=(ludo snake-ladder)
game_scene=(GamePlayScene_L GamePlayScene_SL)
game_entry=(5.50 11)          # the entry amount the lobby card shows on its Play button
game_deadline=180             # seconds from the table opening to its result

build_release || exit 1
start_stack "$seed" || exit 1
auto_port=$(free_port)
start_client "$work/client" "$auto_port" --autoplay || { say "the client did not start"; cat "$work/client.out" >&2; exit 1; }
say "client pid $client_pid, service on :$api_port, automation on :$auto_port, seed $seed, $games games"

series="$work/series.tsv"; : >"$series"
peak_rss=0; peak_pss=0; peak_tree=0
fail() {
  say "FAILED: $*"
  say "series (game, game kind, seconds, rss MB, pss MB, threads, pss with web processes MB):"
  awk -F'\t' '{ printf "  %s\t%s\t%s\t%.1f\t%.1f\t%s\t%.1f\n", $1, $2, $3, $4/1024, $5/1024, $6, $7/1024 }' "$series" >&2
  [ -f "$work/client/halvora.log" ] && { say "client log tail:"; tail -20 "$work/client/halvora.log" >&2; }
  [ $rows -eq 1 ] && printf 'ROW\t%s\t%s\t%s\t%s\t%s\n' "soak: $games seeded bot games back to back, one client on --autoplay" "FAILED: $*" "-" "-" "no crash, no growth"
  exit 1
}
alive() { [ -n "$client_pid" ] && kill -0 "$client_pid" 2>/dev/null; }
track_peak() {
  local s; s=$(sample "$client_pid") || return 0
  read -r r p _ t <<<"$s"
  [ "$r" -gt "$peak_rss" ] && peak_rss=$r
  [ "$p" -gt "$peak_pss" ] && peak_pss=$p
  [ "$t" -gt "$peak_tree" ] && peak_tree=$t
}
wait_lobby() { # SECONDS: the lobby scene with its page shown
  local end=$(( SECONDS + $1 ))
  while [ $SECONDS -lt $end ]; do
    alive || fail "the client exited (code: see $work/client.out)"
    if [ "$(scene)" = MainDashBoard ] && auto /page | jq -e '.ready and .visible' >/dev/null 2>&1; then return 0; fi
    sleep 0.3
  done
  return 1
}
page_view() { page_eval "document.getElementById('app').dataset.view"; }

wait_lobby 90 || fail "the lobby did not show within 90 s"
# log in once through the lobby page, with the code the service wrote to its --dev-otp-file
mobile=9000000077
end=$(( SECONDS + 30 ))
while [ "$(page_view)" = loading ] && [ $SECONDS -lt $end ]; do sleep 0.2; done
if [ "$(page_view)" = login ]; then
  before=$(code_count $mobile)
  page_eval "document.getElementById('mobile').value='$mobile'; document.getElementById('login-form').requestSubmit(); 'sent'" >/dev/null
  code=$(wait_code $mobile "$before") || fail "no one-time code appeared"
  end=$(( SECONDS + 10 ))
  until [ "$(page_eval "document.getElementById('step-code').hidden")" = false ] || [ $SECONDS -ge $end ]; do sleep 0.2; done
  page_eval "document.getElementById('otp').value='$code'; document.getElementById('login-form').requestSubmit(); 'sent'" >/dev/null
fi
end=$(( SECONDS + 20 ))
until [ "$(page_view)" = dashboard ] || [ $SECONDS -ge $end ]; do sleep 0.2; done
[ "$(page_view)" = dashboard ] || fail "the lobby login did not reach the dashboard (view: $(page_view))"
say "logged in through the lobby page"

join_script() { # GAME ENTRY: picks the game's tab, then presses the Play button of the pool with that entry
  cat <<JS
(function () {
  var tab = document.querySelector('.tab[data-game="$1"]'); if (!tab) return 'no tab';
  tab.click();
  var buttons = Array.prototype.slice.call(document.querySelectorAll('#templates button'));
  var play = buttons.find(function (b) { return b.textContent.replace(/[^0-9.]/g, '').replace(/^\./, '') === '$2'; });
  if (!play) return 'no pool';
  if (play.disabled) return 'busy';
  play.click(); return 'joined';
})()
JS
}

for (( g = 1; g <= games; g++ )); do
  k=$(( (g - 1) % 2 ))
  started=$SECONDS
  # join through the lobby page (the templates load after the dashboard shows: try until the card is there)
  end=$(( SECONDS + 30 )); joined=""
  while [ $SECONDS -lt $end ]; do
    joined=$(page_eval "$(join_script "${game_name[$k]}" "${game_entry[$k]}")")
    [ "$joined" = joined ] && break
    sleep 0.5
  done
  [ "$joined" = joined ] || fail "game $g: could not join a ${game_name[$k]} pool from the lobby ($joined)"
  end=$(( SECONDS + 30 ))
  until [ "$(scene)" = "${game_scene[$k]}" ] || [ $SECONDS -ge $end ]; do alive || fail "game $g: the client exited"; sleep 0.3; done
  [ "$(scene)" = "${game_scene[$k]}" ] || fail "game $g: the ${game_scene[$k]} table did not open (scene: $(scene))"
  # play: the automatic player works the own seat; wait for the result screen's "Back to Home"
  end=$(( SECONDS + game_deadline )); button=""
  while [ $SECONDS -lt $end ]; do
    alive || fail "game $g: the client exited during the game"
    track_peak
    button=$(auto /tree | jq -r '[.nodes[] | select(.name == "PlayAgain" and .interactable == true) | .path][0] // empty' 2>/dev/null)
    [ -n "$button" ] && break
    sleep 1
  done
  [ -n "$button" ] || fail "game $g (${game_name[$k]}): no result within ${game_deadline} s of the table opening"
  sleep 1   # the result's entrance animation
  clicks=0
  until wait_lobby 5; do
    clicks=$(( clicks + 1 )); [ $clicks -le 5 ] || fail "game $g: \"Back to Home\" did not return to the lobby"
    auto_post "/click?path=$(jq -rn --arg p "$button" '$p|@uri')" >/dev/null
  done
  sleep 2   # the lobby's wallet refresh settles
  s=$(sample "$client_pid") || fail "game $g: cannot read the client's memory"
  read -r rss pss threads tree <<<"$s"
  printf '%s\t%s\t%s\t%s\t%s\t%s\t%s\n' "$g" "${game_name[$k]}" $(( SECONDS - started )) "$rss" "$pss" "$threads" "$tree" >>"$series"
  say "game $g/$games ${game_name[$k]}: $(( SECONDS - started )) s, rss $(( rss / 1024 )) MB, pss $(( pss / 1024 )) MB, $threads threads, with web processes $(( tree / 1024 )) MB"
done

# growth: least-squares slope over the second half of the series (the first games warm caches and the JIT)
slope() { # COLUMN
  awk -F'\t' -v c="$1" -v n="$games" 'NR > int(n/2) { x=$1; y=$c; sx+=x; sy+=y; sxx+=x*x; sxy+=x*y; m++ }
    END { d = m*sxx - sx*sx; if (m < 3 || d == 0) print "n/a"; else printf "%.2f", (m*sxy - sx*sy) / d }' "$series"
}
pss_slope=$(slope 5); thr_slope=$(slope 6); tree_slope=$(slope 7)
first=$(head -1 "$series"); last=$(tail -1 "$series")
fmt_mb() { awk -v k="$1" 'BEGIN { printf "%.1f", k/1024 }'; }
pss_first=$(fmt_mb "$(cut -f5 <<<"$first")"); pss_last=$(fmt_mb "$(cut -f5 <<<"$last")")
thr_first=$(cut -f6 <<<"$first"); thr_last=$(cut -f6 <<<"$last")
median_secs=$(cut -f3 "$series" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
say "series (game, game kind, seconds, rss MB, pss MB, threads, pss with web processes MB):"
awk -F'\t' '{ printf "  %s\t%s\t%s\t%.1f\t%.1f\t%s\t%.1f\n", $1, $2, $3, $4/1024, $5/1024, $6, $7/1024 }' "$series" >&2
say "slopes over the second half: pss $pss_slope KB/game, threads $thr_slope/game, pss with web processes $tree_slope KB/game"
say "peak during the games: rss $(fmt_mb $peak_rss) MB, pss $(fmt_mb $peak_pss) MB, pss with web processes $(fmt_mb $peak_tree) MB"

verdict=ok
# limits: 512 KB a game of the client's PSS (50 MB over 100 games) and no thread gained every 10 games
if [ "$pss_slope" != n/a ]; then
  awk -v s="$pss_slope" 'BEGIN { exit !(s > 512) }' && verdict="PSS grows $pss_slope KB a game"
  awk -v s="$thr_slope" 'BEGIN { exit !(s > 0.1) }' && verdict="threads grow $thr_slope a game"
fi
if [ $rows -eq 1 ]; then
  row() { printf 'ROW\t%s\t%s\t%s\t%s\t%s\n' "$@"; }
  row "soak: $games seeded bot games back to back (Ludo and Snakes and Ladders in turn), one client on --autoplay" \
      "$games/$games results, no crash (median $median_secs s a game)" "-" "-" "no crash, every game to its result"
  if [ "$pss_slope" = n/a ]; then
    row "soak: client PSS / threads from game to game" "$pss_first -> $pss_last MB, $thr_first -> $thr_last threads" "-" "-" "growth verdict needs >= 6 games"
  else
    row "soak: client PSS / threads from game to game, least-squares slope over the second half" \
        "$pss_slope KB/game ($pss_first -> $pss_last MB), $thr_slope threads/game ($thr_first -> $thr_last)" "-" "-" "<= 512 KB/game, <= 0.1 threads/game"
  fi
  row "peak memory during whole games (client process: RSS / PSS; PSS with the web view's processes)" \
      "$(fmt_mb $peak_rss) / $(fmt_mb $peak_pss) MB; $(fmt_mb $peak_tree) MB" "-" "-" "< 250 MB"
fi
[ "$verdict" = ok ] || fail "$verdict"
say "passed"
