#!/usr/bin/env bash
# Takes one screenshot of every screen with a built game, each in a fresh data folder under its own
# virtual display, so two builds' tours can be compared pixel by pixel.
#   tools/screen-tour.sh OUTDIR [GAME] [SCREEN...]
# GAME defaults to this checkout's Release build; SCREENs default to all of them (see SCREENS).
# Each screen is reached by clicks at fixed window positions and waits on the game's log; the
# shot is the frame after the window is asked to close, a moment after the last step, so screens
# with their own motion (the picker, a spinning reel) can differ by phase between two tours.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out=${1:?usage: tools/screen-tour.sh OUTDIR [GAME] [SCREEN...]}
game=${2:-$here/src/CoinOrbit.Desktop/bin/Release/net10.0/coinorbit}
shift $(($# > 1 ? 2 : 1))
mkdir -p "$out"
out=$(cd "$out" && pwd)
[ -x "$game" ] || { echo "screen-tour: no game at $game (dotnet build src/CoinOrbit.Desktop -c Release)" >&2; exit 2; }

# screen: how it starts (login | game | win | lose) and the steps that reach it; the test pilot
# plays a win or a loss by itself and quits once the end screen has settled
declare -A START STEPS
START[login]=login;        STEPS[login]=""
START[signup]=login;       STEPS[signup]="click 375 365"
START[login_error]=login;  STEPS[login_error]="click 270 505; type nobody@example.com; press Tab; type wrong-password; press Return; wait_log 'Error Message'"
START[home]=game;          STEPS[home]=""
START[quit_popup]=game;    STEPS[quit_popup]="press Escape"
START[settings]=game;      STEPS[settings]="click 50 150"
START[info]=game;          STEPS[info]="click 490 150"
START[howto_1]=game;       STEPS[howto_1]="click 490 150; click 270 178"
START[howto_2]=game;       STEPS[howto_2]="click 490 150; click 270 178; swipe 420 100 500"
START[store]=game;         STEPS[store]="click 60 850"
START[purchase]=game;      STEPS[purchase]="click 60 850; click 425 413"
START[prize_box]=game;     STEPS[prize_box]="click 60 755"
START[wallet]=game;        STEPS[wallet]="click 480 755"
START[withdraw]=game;      STEPS[withdraw]="click 480 755; click 428 293"
START[history]=game;       STEPS[history]="click 480 850"
START[video]=game;         STEPS[video]="click 270 895; settle=2"
START[game_start]=game;    STEPS[game_start]="click 270 810; settle=0.3"
START[game_win]=win;       STEPS[game_win]=""
START[game_over]=lose;     STEPS[game_over]=""
SCREENS=(login signup login_error home quit_popup settings info howto_1 howto_2 store purchase prize_box wallet withdraw history video game_start game_win game_over)
[ $# -eq 0 ] || SCREENS=("$@")

# the window is asked to close as its close button would, so the game writes its last frame
close_py="$(cd "$(dirname "$0")" && pwd)/close-window.py"

tour_one() {
  local name=$1 start=${START[$1]} steps=${STEPS[$1]}
  local data="$out/.data-$name"
  rm -rf "$data" && mkdir -p "$data"
  # the how-to-play pages open by themselves on a first start; here only through the info button
  echo '{ "HowToPlayShown": 1 }' >"$data/prefs.json"
  local env=(COINORBIT_TRACE_INPUT=1 LP_NUM_THREADS=2)
  case $start in
    game) env+=(COINORBIT_TEST_START=game COINORBIT_TEST_TICKETS=700) ;;
    win | lose) env+=(COINORBIT_TEST_START=game COINORBIT_TEST_TICKETS=700 COINORBIT_TEST_PILOT=$start COINORBIT_TEST_REPORT=1) ;;
  esac
  # the game scene is ready once its rewarded video has loaded (the video button lights up)
  local ready="HandleRewardedAdLoaded event received"
  [ "$start" = login ] && ready="Window "
  local pilot=""
  case $start in win | lose) pilot=1 ;; esac
  env "${env[@]}" GAME="$game" DATA="$data" SHOT="$out/$name.png" READY="$ready" PILOT="$pilot" STEPS_LINE="$steps" CLOSE="$close_py" \
    xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash -c "$FUNCS"'
      log="$DATA/logs/coinorbit.log"
      "$GAME" --data-dir "$DATA" --frames 100000 --screenshot "$SHOT" >"$DATA/out.txt" 2>&1 &
      game=$!
      wid=$(timeout 30 xdotool search --sync --onlyvisible --name "^CoinOrbit$" | head -1)
      [ -z "$PILOT" ] || { wait $game; exit; }
      wait_log "$READY"
      settle=1.5
      sleep 1.5   # the first scene s entrance
      eval "$STEPS_LINE"
      sleep "$settle"   # the last step s transition
      python3 "$CLOSE" "$wid"
      wait $game
    ' >"$out/.$name.log" 2>&1 || { echo "screen-tour: $name failed (see $out/.$name.log)" >&2; return 1; }
  echo "$name"
}

# the window tests' helpers, without the run state file an older build does not write
FUNCS='
_log_count() { local n; n=$(grep -cF -- "$1" "$2" 2>/dev/null); echo "${n:-0}"; }
_until() {
  local what=$1 end=$((SECONDS + 60)); shift
  until "$@"; do
    if ! kill -0 "$game" 2>/dev/null; then echo "the game ended while waiting for $what" >&2; exit 90; fi
    if [ "$SECONDS" -ge "$end" ]; then echo "waited a minute for $what" >&2; kill "$game"; exit 91; fi
    sleep 0.02
  done
}
_log_at_least() { [ "$(_log_count "$1" "$log")" -ge "$2" ]; }
wait_log() { _until "the log line $1" _log_at_least "$1" "${2:-1}"; }
_taken() { _until "the game to take $1" _log_at_least "$2" "$3"; }
click() {
  xdotool mousemove --window "$wid" "$1" "$2"
  local ups; ups=$(_log_count "Input: pointer up" "$log")
  xdotool click 1
  _taken "a click at $1,$2" "Input: pointer up" $((ups + 1))
  sleep 0.8
}
press() {
  local k keys
  for k in "$@"; do
    keys=$(_log_count "Input: key " "$log")
    xdotool key "$k"
    _taken "the key $k" "Input: key " $((keys + 1))
  done
  sleep 0.8
}
type() { xdotool type --delay 30 "$1"; }
# a drag from FROM_X to TO_X at height Y, as a finger swipes (an older build has no page keys)
swipe() {
  local x ups; ups=$(_log_count "Input: pointer up" "$log")
  xdotool mousemove --window "$wid" "$1" "$3" mousedown 1
  for x in $(seq "$1" -20 "$2"); do xdotool mousemove --window "$wid" "$x" "$3"; sleep 0.02; done
  xdotool mouseup 1
  _taken "a swipe" "Input: pointer up" $((ups + 1))
  sleep 0.8
}
'

status=0
for s in "${SCREENS[@]}"; do
  [ -n "${START[$s]:-}" ] || { echo "screen-tour: no screen $s" >&2; status=2; continue; }
  tour_one "$s" || status=1
done
exit $status
