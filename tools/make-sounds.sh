#!/usr/bin/env bash
# Writes the game's ten sounds with sox, plus their index table:
#   assets/audio/sfx/*.wav    effects, 44.1 kHz mono 16-bit
#   assets/audio/music/*.ogg  the two looping tracks, Ogg Vorbis
#   assets/audio/sounds.json  index -> file, as the sound manager plays them
# Deterministic: sox runs in repeatable mode (-R), so noise, pluck and dither
# are seeded the same way every time and re-running gives byte-identical files.
#
# usage: tools/make-sounds.sh
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
audio="$root/assets/audio"

# ---------------------------------------------------------------- sox itself
need_sox() {
  command -v sox >/dev/null 2>&1 || return 0
  # without libsox-fmt-base sox cannot write Ogg Vorbis
  # (captured first: grep -q closing the pipe early would fail it under pipefail)
  local fmt
  fmt="$(sox --help-format vorbis 2>/dev/null || true)"
  case $fmt in *Vorbis*) return 1 ;; esac
  return 0
}
if need_sox; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "make-sounds: installing sox and libsox-fmt-base" >&2
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends \
      sox libsox-fmt-base >/dev/null
  else
    echo "make-sounds: sox with Ogg Vorbis support is missing." >&2
    echo "  install the Debian packages 'sox' and 'libsox-fmt-base'" >&2
    echo "  (sudo apt-get install sox libsox-fmt-base), then run this again." >&2
    exit 1
  fi
fi

SR=44100
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# Repeatable mode, errors only. Rate and channels given before -n set the
# synthesis rate; placed after it they would resample from sox's default 48 kHz.
sx() { sox -R -V1 "$@"; }
gen() { sx -r "$SR" -c 1 -n "$@"; }

# Writes a 16-bit mono effect from an intermediate, peak-levelled to $2 dBFS.
put_sfx() { # SRC PEAK_DB NAME
  sx "$1" -b 16 -c 1 -r "$SR" "$tmp/out/audio/sfx/$3.wav" gain -n "$2"
}

mkdir -p "$tmp/out/audio/sfx" "$tmp/out/audio/music"

# ------------------------------------------------------------------- effects

# 0: lose. A falling minor figure ending in a sagging, wobbling low note.
gen -t sox "$tmp/lose_a.sox" \
  synth 0.12 square C5 fade 0.004 0.12 0.03 : \
  synth 0.12 square G4 fade 0.004 0.12 0.03 : \
  synth 0.12 square D#4 fade 0.004 0.12 0.03 : \
  synth 0.62 square 293.66:246.94 tremolo 7 45 fade 0.004 0.62 0.35
gen -t sox "$tmp/lose_b.sox" \
  synth 0.12 triangle C4 fade 0.004 0.12 0.03 : \
  synth 0.12 triangle G3 fade 0.004 0.12 0.03 : \
  synth 0.12 triangle D#3 fade 0.004 0.12 0.03 : \
  synth 0.62 triangle 146.83:123.47 fade 0.004 0.62 0.4
sx -m -v 0.6 "$tmp/lose_a.sox" -v 0.5 "$tmp/lose_b.sox" -t sox "$tmp/lose.sox" \
  lowpass 2600 reverb 20 50 40 pad 0 0.1 trim 0 1.05 fade 0 1.05 0.1
put_sfx "$tmp/lose.sox" -3 lose

# 1: back / button click. A short falling tick with a tiny noise transient.
gen -t sox "$tmp/click_t.sox" synth 0.045 triangle 1500:700 fade 0 0.045 0.04
gen -t sox "$tmp/click_n.sox" synth 0.006 whitenoise highpass 2500 fade 0 0.006 0.005 pad 0 0.039
sx -m -v 0.9 "$tmp/click_t.sox" -v 0.35 "$tmp/click_n.sox" -t sox "$tmp/click.sox"
put_sfx "$tmp/click.sox" -6 click

# 3: ready. A soft mid beep, the first half of a countdown.
gen -t sox "$tmp/ready.sox" \
  synth 0.22 square A5 synth 0.22 sine mix A4 lowpass 3200 fade 0.003 0.22 0.14
put_sfx "$tmp/ready.sox" -4 ready

# 4: go. The same voice an octave up, longer and brighter.
gen -t sox "$tmp/go.sox" \
  synth 0.55 square A6 synth 0.55 square mix A5 synth 0.55 sine mix A4 \
  lowpass 5000 fade 0.003 0.55 0.42
put_sfx "$tmp/go.sox" -4 go

# 5: good pick. A two-note coin chime, short enough to restart on fast picks.
gen -t sox "$tmp/pick.sox" \
  synth 0.07 square B5 synth 0.07 sine mix B6 fade 0.002 0.07 0.01 : \
  synth 0.33 square E6 synth 0.33 sine mix E7 fade 0.002 0.33 0.3
sx "$tmp/pick.sox" -t sox "$tmp/pick_f.sox" lowpass 7000 echo 0.8 0.6 45 0.25 trim 0 0.42 fade 0 0.42 0.05
put_sfx "$tmp/pick_f.sox" -4 pick

# 6: win. A rising fanfare onto a held major chord, with a high sparkle.
lead=(); harm=()
for n in G4 C5 E5; do
  lead+=(synth 0.11 square "$n" fade 0.003 0.11 0.03 :)
  harm+=(synth 0.11 triangle "$n" fade 0.003 0.11 0.03 :)
done
lead+=(synth 0.22 square G5 fade 0.003 0.22 0.05 : synth 0.11 square E5 fade 0.003 0.11 0.03 :
       synth 1.0 square G5 synth 1.0 square mix C6 tremolo 6 20 fade 0.003 1.0 0.7)
harm+=(synth 0.22 triangle E5 fade 0.003 0.22 0.05 : synth 0.11 triangle C5 fade 0.003 0.11 0.03 :
       synth 1.0 triangle C4 synth 1.0 triangle mix E4 synth 1.0 triangle mix G4 fade 0.003 1.0 0.8)
gen -t sox "$tmp/win_l.sox" "${lead[@]}"
gen -t sox "$tmp/win_h.sox" "${harm[@]}"
gen -t sox "$tmp/win_s.sox" \
  synth 0.66 sine 100 vol 0 : \
  synth 0.06 sine C7 fade 0 0.06 0.05 : synth 0.06 sine E7 fade 0 0.06 0.05 : \
  synth 0.06 sine G7 fade 0 0.06 0.05 : synth 0.36 sine C8 fade 0 0.36 0.34 : \
  synth 0.5 sine 100 vol 0
sx -m -v 0.55 "$tmp/win_l.sox" -v 0.5 "$tmp/win_h.sox" -v 0.15 "$tmp/win_s.sox" -t sox "$tmp/win.sox" \
  lowpass 6000 reverb 30 50 60 trim 0 1.7 fade 0 1.7 0.25
put_sfx "$tmp/win.sox" -2 win

# 7: reward popup. An upward whoosh that lands on a quick sparkling arpeggio.
gen -t sox "$tmp/pop_w.sox" synth 0.3 pinknoise highpass 800 lowpass 6000 fade h 0.25 0.3 0.05 pad 0 0.7
gen -t sox "$tmp/pop_s.sox" synth 0.3 sine 300/1400 fade h 0.25 0.3 0.05 pad 0 0.7
gen -t sox "$tmp/pop_a.sox" \
  synth 0.26 sine 100 vol 0 : \
  synth 0.06 triangle C6 fade 0.002 0.06 0.04 : synth 0.06 triangle E6 fade 0.002 0.06 0.04 : \
  synth 0.06 triangle G6 fade 0.002 0.06 0.04 : synth 0.56 triangle C7 fade 0.002 0.56 0.5
sx -m -v 0.35 "$tmp/pop_w.sox" -v 0.25 "$tmp/pop_s.sox" -v 0.7 "$tmp/pop_a.sox" -t sox "$tmp/pop.sox" \
  echo 0.8 0.7 70 0.35 trim 0 1.0 fade 0 1.0 0.15
put_sfx "$tmp/pop.sox" -3 reward_popup

# 9: box tick. A very short wooden tick for each prize box passing the reel's
# window; short enough that quick successive boxes each get their own.
gen -t sox "$tmp/tick_t.sox" synth 0.028 sine 2200:1300 fade 0 0.028 0.024
gen -t sox "$tmp/tick_n.sox" synth 0.004 whitenoise bandpass 3000 1000 fade 0 0.004 0.003 pad 0 0.024
sx -m -v 0.8 "$tmp/tick_t.sox" -v 0.3 "$tmp/tick_n.sox" -t sox "$tmp/tick.sox"
put_sfx "$tmp/tick.sox" -8 box_tick

# --------------------------------------------------------------------- music
# A voice is a row of notes on a fixed step grid, one sox segment per note, so
# its length is exact in samples. Each note starts and ends at silence, which
# keeps note joins (and the loop join) free of clicks.

# Instruments print the segment for one note: inst NOTE LEN_SAMPLES
_shaped() { # TYPE GATE_PCT ATTACK REL_PCT NOTE LEN
  local g=$(($6 * $2 / 100)) rel
  rel=$((g * $4 / 100))
  printf '%s\n' synth "${g}s" "$1" "$5" fade q "$3" "${g}s" "${rel}s"
  [ $(($6 - g)) -gt 0 ] && printf '%s\n' pad 0 "$(($6 - g))s"
  return 0
}
i_lead()  { _shaped square 70 0.004 40 "$@"; }
i_bass()  { _shaped sawtooth 80 0.003 50 "$@"; }
i_blip()  { _shaped triangle 60 0.002 80 "$@"; }
i_pluck() { _shaped pluck 100 0.002 90 "$@"; }
i_bell()  { _shaped sine 100 0.005 95 "$@"; }
i_sub()   { _shaped sine 100 0.08 60 "$@"; }
i_pad() { # a three-note chord, e.g. C4+E4+G4, swelling in and out over the note
  local IFS=+ n; read -r -a n <<<"$1"
  printf '%s\n' synth "$2s" triangle "${n[0]}" synth "$2s" triangle mix "${n[1]}" \
    synth "$2s" triangle mix "${n[2]}" fade h 0.9 "$2s" "$(($2 * 45 / 100))s"
}
i_drum() {
  local len=$2 hit
  case $1 in
    k) hit=(synth 0.13 sine 150:42 fade 0 0.13 0.11) ;;
    s) hit=(synth 0.12 whitenoise synth 0.12 sine mix 185 highpass 300 fade 0 0.12 0.11) ;;
    h) hit=(synth 0.035 whitenoise highpass 7000 fade 0 0.035 0.032) ;;
  esac
  # hits are shorter than a step; pad each to exactly LEN samples
  printf '%s\n' "${hit[@]}" trim 0 "${len}s" pad 0 "${len}s" trim 0 "${len}s"
}

voice() { # OUT STEP_SAMPLES INSTRUMENT TOKEN...   token: NOTE[:STEPS] or -[:STEPS]
  local out=$1 step=$2 inst=$3 tok note n len
  shift 3
  local -a args=()
  for tok in "$@"; do
    note=${tok%%:*}; n=1
    [ "$note" != "$tok" ] && n=${tok#*:}
    len=$((n * step))
    [ ${#args[@]} -gt 0 ] && args+=(:)
    if [ "$note" = - ]; then
      args+=(synth "${len}s" sine 100 vol 0)
    else
      mapfile -t -O "${#args[@]}" args < <("$inst" "$note" "$len")
    fi
  done
  gen -t sox "$out" "${args[@]}"
}

# Effects like reverb and filters carry sound over the loop point. Rendering the
# loop twice and keeping the second pass bakes the first pass's tail into the
# start, so the file loops without a seam.
loop_render() { # OUT_OGG LOOP_SAMPLES PEAK_DB QUALITY REVERB_ARGS -- -v VOL FILE ...
  local out=$1 len=$2 peak=$3 q=$4 rev=$5
  shift 6
  local -a mix=()
  while [ $# -gt 0 ]; do
    sx "$3" "$3" -t sox "$3.x2"
    mix+=("$1" "$2" "$3.x2")
    shift 3
  done
  # shellcheck disable=SC2086
  sx -m "${mix[@]}" -t sox "$tmp/mix.sox" channels 2 reverb $rev
  sx "$tmp/mix.sox" -t sox "$tmp/loop.sox" trim "${len}s" "${len}s"
  sx "$tmp/loop.sox" -C "$q" --comment "" "$out" gain -n "$peak"
}

# 2: game music. 150 bpm, 16th = 4410 samples, 8 bars = 12.8 s.
# Bars: C G Am F | C G F G, the last G leading back into the first C.
S=4410
bars=(C G Am F C G F G)
declare -A ROOT=([C]=C [G]=G [Am]=A [F]=F)
declare -A ARP=([C]="C4 E4 G4 E4" [G]="B3 D4 G4 D4" [Am]="A3 C4 E4 C4" [F]="A3 C4 F4 C4")
bass=(); arp=(); drums=()
for c in "${bars[@]}"; do
  r=${ROOT[$c]}
  lo=2; [ "$r" = C ] && lo=3
  for _ in 1 2 3 4; do bass+=("$r$lo:2" "$r$((lo + 1)):2"); done
  read -r -a chord <<<"${ARP[$c]}"
  for _ in 1 2 3 4; do arp+=("${chord[@]}"); done
  drums+=(k - h - s - h - k - h k s - h -)
done
voice "$tmp/g_bass.sox" $S i_bass "${bass[@]}"
voice "$tmp/g_arp.sox" $S i_blip "${arp[@]}"
voice "$tmp/g_drum.sox" $S i_drum "${drums[@]}"
voice "$tmp/g_lead.sox" $S i_lead \
  G4:2 C5:2 E5:2 G5:4 E5:2 G5:2 E5:2 \
  D5:2 G5:2 B5:2 D6:4 B5:2 A5:2 G5:2 \
  A5:4 E5:2 A5:2 C6:4 B5:2 A5:2 \
  A5:2 G5:2 F5:2 A5:2 C6:6 -:2 \
  E6:2 D6:2 C6:2 G5:4 E5:2 G5:2 C6:2 \
  B5:2 A5:2 G5:2 D5:4 G5:2 B5:2 D6:2 \
  C6:2 A5:2 F5:2 A5:2 C6:2 F6:2 E6:2 C6:2 \
  D6:4 B5:2 G5:2 A5:2 B5:2 D6:4
sx "$tmp/g_bass.sox" -t sox "$tmp/g_bass_f.sox" lowpass 1100
sx "$tmp/g_lead.sox" -t sox "$tmp/g_lead_f.sox" lowpass 3800
sx "$tmp/g_arp.sox" -t sox "$tmp/g_arp_f.sox" lowpass 5000
loop_render "$tmp/out/audio/music/game_music.ogg" $((128 * S)) -6 3 "22 60 40 60" -- \
  -v 0.5 "$tmp/g_bass_f.sox" -v 0.3 "$tmp/g_lead_f.sox" -v 0.2 "$tmp/g_arp_f.sox" \
  -v 0.45 "$tmp/g_drum.sox"

# 8: menu music. 75 bpm, 8th = 17640 samples, 4 bars = 12.8 s.
# Bars: Cmaj7 Am7 Fmaj7 G6, soft pad and bass under a slow plucked arpeggio.
S=17640
voice "$tmp/m_pad.sox" $S i_pad E3+G3+B3:8 E3+G3+C4:8 F3+A3+C4:8 D3+G3+B3:8
voice "$tmp/m_sub.sox" $S i_sub C2:8 A1:8 F1:8 G1:8
voice "$tmp/m_pluck.sox" $S i_pluck \
  C4 G4 B4 E5 G5 E5 B4 G4 \
  A3 E4 G4 C5 E5 C5 G4 E4 \
  F3 C4 E4 A4 C5 A4 E4 C4 \
  G3 D4 E4 B4 D5 B4 E4 D4
voice "$tmp/m_bell.sox" $S i_bell \
  -:2 E5:2 G5:2 B5:2 \
  C6:6 B5:2 \
  A5:4 G5:2 E5:2 \
  D5:6 -:2
sx "$tmp/m_pad.sox" -t sox "$tmp/m_pad_f.sox" lowpass 1400
sx "$tmp/m_pluck.sox" -t sox "$tmp/m_pluck_f.sox" lowpass 3500
sx "$tmp/m_bell.sox" -t sox "$tmp/m_bell_f.sox" echo 0.8 0.6 400 0.3
loop_render "$tmp/out/audio/music/menu_music.ogg" $((32 * S)) -8 3 "70 60 90 80" -- \
  -v 0.35 "$tmp/m_pad_f.sox" -v 0.4 "$tmp/m_sub.sox" -v 0.45 "$tmp/m_pluck_f.sox" \
  -v 0.2 "$tmp/m_bell_f.sox"

# -------------------------------------------------------------- index table
# The code plays by index; names are for people.
cat >"$tmp/out/audio/sounds.json" <<'JSON'
[
  {"index": 0, "name": "lose", "file": "audio/sfx/lose.wav", "loop": false},
  {"index": 1, "name": "back click", "file": "audio/sfx/click.wav", "loop": false},
  {"index": 2, "name": "game music", "file": "audio/music/game_music.ogg", "loop": true},
  {"index": 3, "name": "ready", "file": "audio/sfx/ready.wav", "loop": false},
  {"index": 4, "name": "go", "file": "audio/sfx/go.wav", "loop": false},
  {"index": 5, "name": "good pick", "file": "audio/sfx/pick.wav", "loop": false},
  {"index": 6, "name": "win", "file": "audio/sfx/win.wav", "loop": false},
  {"index": 7, "name": "reward popup", "file": "audio/sfx/reward_popup.wav", "loop": false},
  {"index": 8, "name": "menu music", "file": "audio/music/menu_music.ogg", "loop": true},
  {"index": 9, "name": "box tick", "file": "audio/sfx/box_tick.wav", "loop": false}
]
JSON

# Every file the table names must exist before anything is replaced.
while read -r f; do
  [ -s "$tmp/out/$f" ] || { echo "make-sounds: $f was not written" >&2; exit 1; }
done < <(grep -o '"file": "[^"]*"' "$tmp/out/audio/sounds.json" | cut -d'"' -f4)

mkdir -p "$audio/sfx" "$audio/music"
cp "$tmp/out/audio/sfx/"*.wav "$audio/sfx/"
cp "$tmp/out/audio/music/"*.ogg "$audio/music/"
cp "$tmp/out/audio/sounds.json" "$audio/sounds.json"
echo "make-sounds: wrote $(find "$tmp/out/audio" -type f | wc -l) files to ${audio#"$root"/}" >&2
