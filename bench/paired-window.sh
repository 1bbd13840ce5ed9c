#!/usr/bin/env bash
# The game's window side by side with a bare raylib loop (bench/BareWindow) that opens the same
# 540x960 window and draws a frame copied from the game mid-play with the same atlases and
# pictures, once with the flags the game used to have (4x multisampling: "bare") and once with
# the game's flags of today (no multisampling: "plain"). Runs alternate between them in one
# virtual display, and the medians are compared: CPU per frame (all threads, the GL driver's
# included), start time, peak memory, and the game's bytes allocated per frame. Each ratio is held
# against "plain" (the same window, flags and pictures with nothing else); "bare" (as the game
# drew before) stays beside it as context. The goals: CPU per frame at most half of plain's;
# start time within 1.3x; peak memory within 1.2x; a still home, wallet or settings screen at
# most 0.3 core-seconds over 10 s (3 % of a core), printed beside the moving game scene's 10 s.
#
#   bench/paired-window.sh [ROUNDS]        (default 3)
#
# Environment: GAME=path/to/coinorbit (default: the Release build of this tree; the published
# build that ./run.sh starts is artifacts/run/coinorbit), FRAMES (600).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
frames=${FRAMES:-600}
command -v xvfb-run >/dev/null || { echo "paired-window: xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
command -v xdotool >/dev/null || { echo "paired-window: xdotool is needed (apt-get install xdotool)"; exit 1; }
# every run shares one virtual display, so a start time holds no X server start
if [ -z "${PAIRED_WINDOW_DISPLAY:-}" ]; then
  PAIRED_WINDOW_DISPLAY=1 exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$0" "$@"
fi

if [ -z "${GAME:-}" ]; then
  dotnet build src/CoinOrbit.Desktop -c Release -nologo -v quiet
  GAME=$PWD/src/CoinOrbit.Desktop/bin/Release/net10.0/coinorbit
fi
dotnet build bench/BareWindow -c Release -nologo -v quiet
BARE=$PWD/bench/BareWindow/bin/Release/net10.0/barewindow

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
"$BARE" export "$work/art"
data="$work/data"
mkdir -p "$data"
# first starts: seed the store and keep both scenes' pictures, so every measured run reads them back
"$GAME" --data-dir "$data" --frames 1 >/dev/null 2>&1
COINORBIT_TEST_START=game "$GAME" --data-dir "$data" --frames 1 >/dev/null 2>&1

# seconds from start to exit of one run
timed() {
  local t0 t1
  t0=$(date +%s.%N)
  "$@" >/dev/null 2>&1
  t1=$(date +%s.%N)
  echo "$t1 - $t0" | bc -l
}

# the login screen with the e-mail field focused and typed into, so the caret blinks
login_driven() {
  cat >"$work/drive.sh" <<EOF
"$GAME" --data-dir "$data" --frames $frames > "$work/login.log" 2>&1 &
pid=\$!
wid=\$(timeout 20 xdotool search --sync --onlyvisible --name '^CoinOrbit\$' | head -1)
sleep 1.5
xdotool mousemove --window "\$wid" 270 517 mousedown 1 sleep 0.05 mouseup 1
sleep 0.3
xdotool type --delay 60 'player@example.com'
wait \$pid
EOF
  bash "$work/drive.sh"
  cat "$work/login.log"
}

field() { # field NAME FILE: the number after NAME in the first matching line
  grep -oP "$1 \K[0-9.]+" "$2" | head -1
}

median() { sort -g | awk '{a[NR]=$1} END {if (NR==0) print "nan"; else print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

# A screen left still: the game logs the CPU of its first 600 kept frames (10 s) in a row.
# still_run [X Y]: the home screen, or the screen a click at window X,Y opens once home is still.
still_run() {
  local log="$data/logs/coinorbit.log" seen pid wid
  seen=$(grep -c "Still screen:" "$log" 2>/dev/null || true)
  COINORBIT_TEST_START=game "$GAME" --data-dir "$data" >/dev/null 2>&1 &
  pid=$!
  wid=$(timeout 20 xdotool search --sync --onlyvisible --name '^CoinOrbit$' | head -1)
  still_wait() { until [ "$(grep -c 'Still screen:' "$log")" -gt "$seen" ] || ! kill -0 "$pid" 2>/dev/null; do sleep 0.2; done; }
  if [ -n "${1:-}" ]; then
    still_wait
    seen=$((seen + 1))
    xdotool mousemove --window "$wid" "$1" "$2"
    sleep 0.3
    xdotool click 1
  fi
  still_wait
  kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true
  grep "Still screen:" "$log" | tail -1 | grep -oP "cost \K[0-9.]+"
}

for r in $(seq 1 "$rounds"); do
  echo "round $r of $rounds ..." >&2
  still_run >>"$work/still-home"
  still_run 480 760 >>"$work/still-wallet"
  still_run 50 150 >>"$work/still-settings"
  COINORBIT_TEST_START=game COINORBIT_TEST_PILOT=win "$GAME" --data-dir "$data" --frames "$frames" >"$work/game.$r" 2>&1
  "$BARE" --art "$work/art" --frames "$frames" --msaa >"$work/bare.$r" 2>&1
  "$BARE" --art "$work/art" --frames "$frames" >"$work/plain.$r" 2>&1
  login_driven >"$work/login.$r"
  timed "$GAME" --data-dir "$data" --frames 1 >>"$work/start-login"
  timed env COINORBIT_TEST_START=game "$GAME" --data-dir "$data" --frames 1 >>"$work/start-game"
  timed "$BARE" --art "$work/art" --frames 1 --msaa >>"$work/start-bare"
  timed "$BARE" --art "$work/art" --frames 1 >>"$work/start-plain"
done

pick() { # pick FILEPREFIX PATTERN: the median over rounds of a figure
  for r in $(seq 1 "$rounds"); do grep -h "$2" "$1.$r" | grep -oP "$3 \K[0-9.]+" | head -1; done | median
}
g_cpu=$(pick "$work/game" "scene 1:" "CPU")
b_cpu=$(pick "$work/bare" "bare:" "CPU")
g_mem=$(pick "$work/game" "Peak memory" "memory:")
l_mem=$(pick "$work/login" "Peak memory" "memory:")
b_mem=$(pick "$work/bare" "Peak memory" "memory:")
p_mem=$(pick "$work/plain" "Peak memory" "memory:")
p_cpu=$(pick "$work/plain" "bare:" "CPU")
g_bytes=$(pick "$work/game" "scene 1:" "thread")
g_max=$(pick "$work/game" "scene 1:" "most")
l_bytes=$(pick "$work/login" "scene 0:" "thread")
l_max=$(pick "$work/login" "scene 0:" "most")
s_login=$(median <"$work/start-login")
s_game=$(median <"$work/start-game")
s_bare=$(median <"$work/start-bare")
s_plain=$(median <"$work/start-plain")

ratio() { printf '%.2f' "$(echo "$1 / $2" | bc -l)"; }
# verdict A OP B LIMIT: whether A / B OP LIMIT holds
verdict() { if [ "$(echo "$1 / $2 $3 $4" | bc -l)" = 1 ]; then echo "met"; else echo "NOT met"; fi; }
row() { printf '%-42s %9.3f %9.3f %6s %9.3f %6s   %s\n' "$1" "$2" "$3" "$(ratio "$2" "$3")" "$4" "$(ratio "$2" "$4")" "$5"; }
printf '\npaired window runs: %s rounds, %s frames each, medians (game: %s)\n' "$rounds" "$frames" "$GAME"
printf 'plain = the copied frame with the game'"'"'s flags (no MSAA): each goal is held against it; bare = the same with 4x MSAA, as the game drew before (context)\n'
printf '%-42s %9s %9s %6s %9s %6s   %s\n' "figure" "game" "bare" "ratio" "plain" "ratio" "goal (against plain)"
row "CPU per frame, game scene (ms)" "$g_cpu" "$b_cpu" "$p_cpu" "<= 0.50 x plain: $(verdict "$g_cpu" "$p_cpu" "<=" 0.50)"
row "start to login view, --frames 1 (s)" "$s_login" "$s_bare" "$s_plain" "-"
row "start to game scene, --frames 1 (s)" "$s_game" "$s_bare" "$s_plain" "<= 1.3 x plain: $(verdict "$s_game" "$s_plain" "<=" 1.3)"
row "peak memory, game scene (MiB)" "$g_mem" "$b_mem" "$p_mem" "<= 1.2 x plain: $(verdict "$g_mem" "$p_mem" "<=" 1.2)"
row "peak memory, login screen (MiB)" "$l_mem" "$b_mem" "$p_mem" "<= 1.2 x plain: $(verdict "$l_mem" "$p_mem" "<=" 1.2)"
printf '%-42s %9.1f   goal 0 (most in one frame: %s B)\n' "main-thread bytes per frame, game scene" "$g_bytes" "$g_max"
printf '%-42s %9.1f   goal 0 (most in one frame: %s B)\n' "main-thread bytes per frame, login typing" "$l_bytes" "$l_max"
# ms per frame to core-seconds over 10 s at 60 frames a second
ten() { printf '%.2f' "$(echo "$1 * 600 / 1000" | bc -l)"; }
still_goal() { if [ "$(echo "$1 <= 0.3" | bc -l)" = 1 ]; then echo "met"; else echo "NOT met"; fi; }
printf '%-42s %9s   (plain, drawing every frame: %s; bare: %s)\n' "CPU over 10 s, moving game scene (core-s)" "$(ten "$g_cpu")" "$(ten "$p_cpu")" "$(ten "$b_cpu")"
for s in home wallet settings; do
  v=$(median <"$work/still-$s")
  printf '%-42s %9.3f   goal <= 0.3 (3 %% of a core): %s\n' "CPU over 10 s, still $s screen (core-s)" "$v" "$(still_goal "$v")"
done
