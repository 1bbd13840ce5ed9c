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
# Each build of the game is measured on its own: "r2r" (ReadyToRun, as ./run.sh and the release
# archives ship it) and "aot" (NativeAOT, tools/release.sh --aot), or "jit" (dotnet build, as
# dotnet run starts it). A build is held against the bare loop built the same way: the JIT loop
# for jit and r2r (the framework is ReadyToRun in both), the loop compiled ahead of time for aot,
# whose figures against the JIT loop are printed beside as context. After the figures, each
# build's resident memory at exit by kind (the game's and the plain loop's exit lines) says
# where its memory above the bare loop goes.
#
#   bench/paired-window.sh [ROUNDS]        (default 3)
#
# Environment: BUILDS (default "r2r aot"; any of jit r2r aot), GAME=path/to/coinorbit (instead:
# that one build, held against the JIT loop), FRAMES (600).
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

out=$PWD/artifacts/paired
declare -A exe built size
# publish NAME COMMAND...: builds one game or loop, noting the seconds it took
publish() {
  local name=$1 t0
  shift
  t0=$(date +%s.%N)
  "$@" -nologo -v quiet >/dev/null
  built[$name]=$(echo "$(date +%s.%N) - $t0" | bc -l)
}
if [ -n "${GAME:-}" ]; then
  builds=game
  exe[game]=$GAME
else
  builds=${BUILDS:-r2r aot}
  for b in $builds; do
    case $b in
      jit) publish jit dotnet build src/CoinOrbit.Desktop -c Release
        exe[jit]=$PWD/src/CoinOrbit.Desktop/bin/Release/net10.0/coinorbit ;;
      r2r) publish r2r dotnet publish src/CoinOrbit.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out/r2r"
        exe[r2r]=$out/r2r/coinorbit ;;
      aot) publish aot dotnet publish src/CoinOrbit.Desktop -c Release -r linux-x64 -p:PublishAot=true -o "$out/aot"
        exe[aot]=$out/aot/coinorbit ;;
      *) echo "paired-window: unknown build $b (BUILDS takes jit, r2r, aot)"; exit 2 ;;
    esac
    size[$b]=$(du -sm --exclude='*.pdb' --exclude='*.dbg' "$(dirname "${exe[$b]}")" | cut -f1)
  done
fi
dotnet build bench/BareWindow -c Release -nologo -v quiet >/dev/null
BARE=$PWD/bench/BareWindow/bin/Release/net10.0/barewindow
fonts=$PWD/assets/fonts
loops=jit
if [[ " $builds " == *" aot "* ]]; then
  publish bare-aot dotnet publish bench/BareWindow -c Release -r linux-x64 -p:PublishAot=true -o "$out/bare-aot"
  loops="jit aot"
fi
declare -A loop=([jit]=$BARE [aot]=$out/bare-aot/barewindow)
loop_of() { if [ "$1" = aot ]; then echo aot; else echo jit; fi; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
"$BARE" export "$work/art"
# first starts: seed each build's store and keep both scenes' pictures, so every measured run reads them back
for b in $builds; do
  mkdir -p "$work/data-$b"
  "${exe[$b]}" --data-dir "$work/data-$b" --frames 1 >/dev/null 2>&1
  COINORBIT_TEST_START=game "${exe[$b]}" --data-dir "$work/data-$b" --frames 1 >/dev/null 2>&1
done
# seconds from start to exit of one run
timed() {
  local t0 t1
  t0=$(date +%s.%N)
  "$@" >/dev/null 2>&1
  t1=$(date +%s.%N)
  echo "$t1 - $t0" | bc -l
}

# the login screen with the e-mail field focused and typed into, so the caret blinks
login_driven() { # login_driven GAME DATA
  cat >"$work/drive.sh" <<EOF
"$1" --data-dir "$2" --frames $frames > "$work/login.log" 2>&1 &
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
# still_run GAME DATA [X Y]: the home screen, or the screen a click at window X,Y opens once home is still.
still_run() {
  local game=$1 data=$2 log="$2/logs/coinorbit.log" seen pid wid
  shift 2
  seen=$(grep -c "Still screen:" "$log" 2>/dev/null || true)
  COINORBIT_TEST_START=game "$game" --data-dir "$data" >/dev/null 2>&1 &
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
  for b in $builds; do
    g=${exe[$b]} d=$work/data-$b
    still_run "$g" "$d" >>"$work/$b.still-home"
    still_run "$g" "$d" 480 760 >>"$work/$b.still-wallet"
    still_run "$g" "$d" 50 150 >>"$work/$b.still-settings"
    COINORBIT_TEST_START=game COINORBIT_TEST_PILOT=win "$g" --data-dir "$d" --frames "$frames" >"$work/$b.game.$r" 2>&1
    login_driven "$g" "$d" >"$work/$b.login.$r"
    timed "$g" --data-dir "$d" --frames 1 >>"$work/$b.start-login"
    timed env COINORBIT_TEST_START=game "$g" --data-dir "$d" --frames 1 >>"$work/$b.start-game"
  done
  for l in $loops; do
    "${loop[$l]}" --art "$work/art" --fonts "$fonts" --frames "$frames" --msaa >"$work/$l.bare.$r" 2>&1
    "${loop[$l]}" --art "$work/art" --fonts "$fonts" --frames "$frames" >"$work/$l.plain.$r" 2>&1
    timed "${loop[$l]}" --art "$work/art" --fonts "$fonts" --frames 1 --msaa >>"$work/$l.start-bare"
    timed "${loop[$l]}" --art "$work/art" --fonts "$fonts" --frames 1 >>"$work/$l.start-plain"
  done
done

pick() { # pick FILEPREFIX PATTERN FIELD: the median over rounds of a figure
  for r in $(seq 1 "$rounds"); do grep -h "$2" "$1.$r" | grep -oP "$3 \K[0-9.]+" | head -1; done | median
}
ratio() { printf '%.2f' "$(echo "$1 / $2" | bc -l)"; }
# verdict A OP B LIMIT: whether A / B OP LIMIT holds
verdict() { if [ "$(echo "$1 / $2 $3 $4" | bc -l)" = 1 ]; then echo "met"; else echo "NOT met"; fi; }
row() { printf '%-42s %9.3f %9.3f %6s %9.3f %6s   %s\n' "$1" "$2" "$3" "$(ratio "$2" "$3")" "$4" "$(ratio "$2" "$4")" "$5"; }
# ms per frame to core-seconds over 10 s at 60 frames a second
ten() { printf '%.2f' "$(echo "$1 * 600 / 1000" | bc -l)"; }
still_goal() { if [ "$(echo "$1 <= 0.3" | bc -l)" = 1 ]; then echo "met"; else echo "NOT met"; fi; }
# the exit line's resident MiB of one kind (or one file) in the last round
resident() { grep -h "Resident memory at exit" "$1.$rounds" | grep -oP "[:;] \Q$2\E \K[0-9.]+" | head -1 || true; }
files() { grep -h "Resident memory at exit" "$1.$rounds" | sed 's/.*largest files: //' | tr ';' '\n' | sed 's/^ //; s/ [0-9.]*$//' || true; }

describe() {
  case $1 in
    jit) echo "jit (dotnet build, as dotnet run starts it)" ;;
    r2r) echo "r2r (ReadyToRun, as ./run.sh and the release archives)" ;;
    aot) echo "aot (NativeAOT, tools/release.sh --aot)" ;;
    *) echo "$GAME" ;;
  esac
}

printf '\npaired window runs: %s rounds, %s frames each, medians\n' "$rounds" "$frames"
printf 'plain = the copied frame with the game'"'"'s flags (no MSAA): each goal is held against it; bare = the same with 4x MSAA, as the game drew before (context)\n'
for b in $builds; do
  l=$(loop_of "$b")
  g_cpu=$(pick "$work/$b.game" "scene 1:" "CPU")
  b_cpu=$(pick "$work/$l.bare" "bare:" "CPU")
  p_cpu=$(pick "$work/$l.plain" "bare:" "CPU")
  g_mem=$(pick "$work/$b.game" "Peak memory" "memory:")
  l_mem=$(pick "$work/$b.login" "Peak memory" "memory:")
  b_mem=$(pick "$work/$l.bare" "Peak memory" "memory:")
  p_mem=$(pick "$work/$l.plain" "Peak memory" "memory:")
  g_bytes=$(pick "$work/$b.game" "scene 1:" "thread")
  g_max=$(pick "$work/$b.game" "scene 1:" "most")
  l_bytes=$(pick "$work/$b.login" "scene 0:" "thread")
  l_max=$(pick "$work/$b.login" "scene 0:" "most")
  s_login=$(median <"$work/$b.start-login")
  s_game=$(median <"$work/$b.start-game")
  s_bare=$(median <"$work/$l.start-bare")
  s_plain=$(median <"$work/$l.start-plain")
  printf '\n== game: %s; the bare loop: %s' "$(describe "$b")" "$l"
  [ -n "${size[$b]:-}" ] && printf '; build %.0f s, %s MiB on disk' "${built[$b]}" "${size[$b]}"
  printf '\n%-42s %9s %9s %6s %9s %6s   %s\n' "figure" "game" "bare" "ratio" "plain" "ratio" "goal (against plain)"
  row "CPU per frame, game scene (ms)" "$g_cpu" "$b_cpu" "$p_cpu" "<= 0.50 x plain: $(verdict "$g_cpu" "$p_cpu" "<=" 0.50)"
  row "start to login view, --frames 1 (s)" "$s_login" "$s_bare" "$s_plain" "-"
  row "start to game scene, --frames 1 (s)" "$s_game" "$s_bare" "$s_plain" "<= 1.3 x plain: $(verdict "$s_game" "$s_plain" "<=" 1.3)"
  row "peak memory, game scene (MiB)" "$g_mem" "$b_mem" "$p_mem" "<= 1.2 x plain: $(verdict "$g_mem" "$p_mem" "<=" 1.2)"
  row "peak memory, login screen (MiB)" "$l_mem" "$b_mem" "$p_mem" "<= 1.2 x plain: $(verdict "$l_mem" "$p_mem" "<=" 1.2)"
  if [ "$l" != jit ]; then
    j_mem=$(pick "$work/jit.plain" "Peak memory" "memory:")
    j_start=$(median <"$work/jit.start-plain")
    printf '%-42s %9.3f %9s %6s %9.3f %6s   %s\n' "  against the JIT plain loop: peak, game" "$g_mem" "" "" "$j_mem" "$(ratio "$g_mem" "$j_mem")" "(context: the JIT loop carries the runtime and its JIT)"
    printf '%-42s %9.3f %9s %6s %9.3f %6s\n' "  against the JIT plain loop: start, game" "$s_game" "" "" "$j_start" "$(ratio "$s_game" "$j_start")"
  fi
  printf '%-42s %9.1f   goal 0 (most in one frame: %s B)\n' "main-thread bytes per frame, game scene" "$g_bytes" "$g_max"
  printf '%-42s %9.1f   goal 0 (most in one frame: %s B)\n' "main-thread bytes per frame, login typing" "$l_bytes" "$l_max"
  printf '%-42s %9s   (plain, drawing every frame: %s; bare: %s)\n' "CPU over 10 s, moving game scene (core-s)" "$(ten "$g_cpu")" "$(ten "$p_cpu")" "$(ten "$b_cpu")"
  for s in home wallet settings; do
    v=$(median <"$work/$b.still-$s")
    printf '%-42s %9.3f   goal <= 0.3 (3 %% of a core): %s\n' "CPU over 10 s, still $s screen (core-s)" "$v" "$(still_goal "$v")"
  done
done

# where the memory goes: each build's exit line against its plain loop's, by kind, then the files
for b in $builds; do
  l=$(loop_of "$b")
  printf '\n== resident memory at exit, game scene, %s against the plain %s loop (MiB, round %s)\n' "$b" "$l" "$rounds"
  printf '%-28s %9s %9s %9s\n' "kind" "game" "plain" "more"
  for k in "GL driver and X" "runtime" "assemblies" "executable" "run-time code" "other libraries" "native heap" "anonymous"; do
    a=$(resident "$work/$b.game" "$k"); p=$(resident "$work/$l.plain" "$k")
    printf '%-28s %9.1f %9.1f %9.1f\n' "$k" "${a:-0}" "${p:-0}" "$(echo "${a:-0} - ${p:-0}" | bc -l)"
  done
  printf '%-28s %9.1f %9s\n' "  of anonymous: GC committed" "$(grep -h "Resident memory at exit" "$work/$b.game.$rounds" | grep -oP 'committed by the GC \K[0-9.]+' || true)" ""
  printf 'files that differ by 0.1 MiB or more, game against plain:'
  { files "$work/$b.game"; files "$work/$l.plain"; } | sort -u | while read -r f; do
    a=$(resident "$work/$b.game" "$f"); p=$(resident "$work/$l.plain" "$f")
    echo "$(echo "${a:-0} - ${p:-0}" | bc -l) $f ${a:-0} ${p:-0}"
  done | sort -rg | awk '$1 >= 0.1 || $1 <= -0.1 {printf " %s %+.1f (%.1f against %.1f);", $2, $1, $3, $4}'
  printf '\n'
done
