#!/usr/bin/env bash
# Peak memory of the game's real window with the hosted backend pointed at a local peer
# (tools/replies/peer.js), once with a normal "GameVersion" and once with a reply of MB
# megabytes to that read and its event stream; prints each run, the medians and their ratio
# beside the goal (within 1.2x of a normal start).
#
#   tools/replies/big-reply-memory.sh [ROUNDS] [MB] [length|chunked]     (defaults 3, 50, chunked)
#
# Environment: GAME=path/to/coinorbit (default: the Release build of this tree), FRAMES (600),
# KEEP_SCREENSHOT=FILE (the last frame of the first run with the big reply).
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3}
mb=${2:-50}
framing=${3:-chunked}
frames=${FRAMES:-600}
command -v xvfb-run >/dev/null || { echo "big-reply-memory: xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
command -v node >/dev/null || { echo "big-reply-memory: node is needed"; exit 1; }
if [ -z "${BIG_REPLY_DISPLAY:-}" ]; then
  BIG_REPLY_DISPLAY=1 exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$0" "$@"
fi
if [ -z "${GAME:-}" ]; then
  dotnet build src/CoinOrbit.Desktop -c Release -nologo -v quiet >/dev/null
  GAME=$PWD/src/CoinOrbit.Desktop/bin/Release/net10.0/coinorbit
fi

work=$(mktemp -d)
peer_pid=""
cleanup() {
  [ -n "$peer_pid" ] && kill "$peer_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# one run: start the peer in MODE, play FRAMES frames on a fresh data folder, print the peak
run() {
  local mode=$1 n=$2 port
  mkfifo "$work/in-$mode-$n"
  node tools/replies/peer.js "$mode" "$mb" "$framing" <"$work/in-$mode-$n" >"$work/peer-$mode-$n" 2>"$work/peer-$mode-$n.err" &
  peer_pid=$!
  exec 9>"$work/in-$mode-$n"
  for _ in $(seq 1 100); do grep -q '^PORT ' "$work/peer-$mode-$n" 2>/dev/null && break; sleep 0.05; done
  port=$(sed -n 's/^PORT //p' "$work/peer-$mode-$n")
  local data="$work/data-$mode-$n"
  mkdir -p "$data"
  cat >"$data/config.json" <<JSON
{ "firebaseApiKey": "local-key", "firebaseDatabaseUrl": "http://127.0.0.1:$port/db/",
  "googleDesktopClientId": "local-client", "firebaseAuthUrl": "http://127.0.0.1:$port/v1",
  "firebaseTokenUrl": "http://127.0.0.1:$port/v1", "googleTokenUrl": "http://127.0.0.1:$port/oauth/token" }
JSON
  "$GAME" --data-dir "$data" --backend firebase --frames "$frames" --screenshot "$work/$mode-$n.png" >"$work/game-$mode-$n.log" 2>&1 || true
  exec 9>&-
  wait "$peer_pid" 2>/dev/null || true
  peer_pid=""
  local peak
  peak=$(sed -n 's/.*Peak memory: \([0-9.]*\) MiB.*/\1/p' "$work/game-$mode-$n.log" | tail -1)
  echo "$peak" >>"$work/peaks-$mode"
  printf '%-6s run %d: peak %s MiB; %s\n' "$mode" "$n" "${peak:-?}" "$(cat "$work/peer-$mode-$n.err")"
  if [ "$mode" = big ] && [ "$n" = 1 ]; then
    grep -E "limit|GameVersion" "$data/logs/coinorbit.log" | grep -v "^.*Current Version" | cut -c1-220 | sed 's/^/    log: /' | head -6 || true
    if [ -n "${KEEP_SCREENSHOT:-}" ]; then cp "$work/$mode-$n.png" "$KEEP_SCREENSHOT"; fi
  fi
}

median() { sort -n "$1" | awk '{v[NR]=$1} END {print (NR%2 ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2)}'; }

echo "GameVersion reply: $mb MB, $framing; $frames frames per run; $rounds rounds"
for n in $(seq 1 "$rounds"); do
  run normal "$n"
  run big "$n"
done
normal=$(median "$work/peaks-normal")
big=$(median "$work/peaks-big")
ratio=$(echo "$big / $normal" | bc -l)
printf 'median peak: normal %.1f MiB, %s MB GameVersion %.1f MiB; ratio %.2fx (goal at most 1.20x) %s\n' \
  "$normal" "$mb" "$big" "$ratio" "$(echo "$ratio <= 1.2" | bc -l | sed 's/1/ok/;s/0/OVER/')"
