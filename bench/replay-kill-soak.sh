#!/usr/bin/env bash
# Process-level soak of the replay chain's caches: a replay is killed with SIGKILL at a random moment, then a
# healthy replay runs on the same data folder and must reach playback. Half of the killed runs start from an
# empty cache (cold: downloads and unzips are cut), half from the cache the last healthy run left (warm).
# Not part of the unit suite: it takes minutes.
#
#   bench/replay-kill-soak.sh [KILLS] [WORK_DIR]        (default 60 kills, a fresh temporary folder)
#
# Every third kill is aimed a few milliseconds after a cache write begins; the others fall at random.
# Prints one line per kill and a closing figure; exits non-zero when a healthy run did not play.
set -euo pipefail
cd "$(dirname "$0")/.."
kills="${1:-60}"
work="${2:-$(mktemp -d -t exam3d-soak-XXXXXX)}"
mkdir -p "$work"
dotnet build src/Exam3D.Cli -c Release -v q -nologo >/dev/null
exam3d=(dotnet "$PWD/src/Exam3D.Cli/bin/Release/net10.0/exam3d.dll")

# Sample content and its replay data set, served by the local services on a free port.
"${exam3d[@]}" content generate --out "$work/content" >/dev/null 2>&1
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
cat > "$work/settings.json" <<JSON
{ "reportBaseUrl": "http://127.0.0.1:$port", "modelBaseUrl": "http://127.0.0.1:$port", "audioBaseUrl": "http://127.0.0.1:$port" }
JSON
"${exam3d[@]}" services --settings "$work/settings.json" --listen "127.0.0.1:$port" --data "$work/content/replay" \
  2>"$work/services.log" &
services=$!
trap 'kill "$services" 2>/dev/null || true' EXIT
for _ in $(seq 100); do
  if python3 -c "import socket; socket.create_connection(('127.0.0.1',$port),0.2)" 2>/dev/null; then break; fi
  sleep 0.1
done

data="$work/data"
k2='{"target":"ExamReplay","method":"InitDatas","arg":"20,K2-20250612-0081,350211,0,0,0"}'
k3='{"target":"ExamReplay","method":"InitDatas","arg":"30,K3-20250619-0154,350211,0,0,0"}'

# Starts a headless view on $data fed with SetMode and the start line $1 on standard input; sets $view and $feed.
start_view() {
  local log="$2"
  rm -f "$work/in"; mkfifo "$work/in"
  "${exam3d[@]}" view --headless --stdio --settings "$work/settings.json" --data-dir "$data" --log-file "$log" \
    <"$work/in" >/dev/null 2>&1 &
  view=$!
  exec {feed}>"$work/in"
  printf '%s\n%s\n' '{"target":"DefaultScene","method":"SetMode","arg":"1"}' "$1" >&"$feed"
}

stop_view() {
  exec {feed}>&-
  kill "$1" "$view" 2>/dev/null || true
  wait "$view" 2>/dev/null || true
}

# A healthy run: playback must start within the time limit (the HTTP client's time-out is well inside it).
healthy() {
  local log="$work/healthy.log" t0 ms
  rm -f "$log"
  t0=$(date +%s%N)
  start_view "$1" "$log"
  for _ in $(seq 600); do
    if grep -q "开始播放轨迹" "$log" 2>/dev/null; then
      ms=$(( ($(date +%s%N) - t0) / 1000000 ))
      repaired=$(grep -c "fetching it again" "$log" || true)
      stop_view -TERM
      echo "played ${ms}ms repaired=${repaired}"
      return 0
    fi
    sleep 0.1
  done
  stop_view -KILL
  cp "$log" "$work/failed-$(date +%s%N).log"
  echo "NOT PLAYED (last hint: $(grep -E '。。。|失败' "$log" | tail -1))"
  return 1
}

# Calibration: how long a cold replay takes to reach playback; kills fall anywhere up to 1.3 times that.
rm -rf "$data"
cold_ms=$(healthy "$k2" | sed -n 's/played \([0-9]*\)ms.*/\1/p')
[ -n "$cold_ms" ] || { echo "calibration replay did not play"; exit 1; }
window=$(( cold_ms * 13 / 10 ))
echo "cold replay reaches playback in ${cold_ms} ms; kills fall in 0..${window} ms"

played=0; failed=0; repairs=0
triggers=("正在下载场地" "保存轨迹到本地" "正在下载车模" "正在加载车模")
declare -A stages
for i in $(seq 1 "$kills"); do
  if (( i % 2 )); then kind=cold; rm -rf "$data"; else kind=warm; fi
  # A warm kill replays the exam the cold one before it cached; subjects alternate by pairs.
  if (( ((i - 1) / 2) % 2 )); then line="$k3"; subject=30; else line="$k2"; subject=20; fi
  delay=$(( RANDOM * 32768 + RANDOM ))
  delay=$(( delay % (window + 1) ))
  rm -f "$work/killed.log"
  start_view "$line" "$work/killed.log"
  if (( i % 3 == 0 )); then
    # Aimed: a few milliseconds after a moment when the cache is being written (an unzip starting, the track
    # being stored, the car version being saved), where a random moment rarely falls.
    trigger="${triggers[$(( ((i / 3 - 1) / 2) % ${#triggers[@]} ))]}"
    delay=$(( RANDOM % 20 ))
    for _ in $(seq 2000); do grep -q "$trigger" "$work/killed.log" 2>/dev/null && break; sleep 0.003; done
  fi
  sleep "$(printf '%d.%03d' $((delay / 1000)) $((delay % 1000)))"
  stop_view -KILL
  # How far the killed run got: its last progress hint.
  stage=$(grep -oE '正在[^。]*|开始播放轨迹' "$work/killed.log" 2>/dev/null | tail -1 || true)
  stages["${stage:-starting}"]=$(( ${stages["${stage:-starting}"]:-0} + 1 ))
  result=$(healthy "$line") || true
  case "$result" in
    played*) played=$((played + 1)); repairs=$((repairs + ${result##*repaired=})) ;;
    *) failed=$((failed + 1)) ;;
  esac
  printf 'kill %2d  %s subject %d  %s %5d ms (%s)  -> healthy run %s\n' "$i" "$kind" "$subject" "$( (( i % 3 == 0 )) && echo "after \"${trigger}\" +" || echo after)" "$delay" "${stage:-starting}" "$result"
done

echo "killed while:"
for k in "${!stages[@]}"; do printf '  %3d  %s\n' "${stages[$k]}" "$k"; done
echo "kill -9 soak: $kills kills ($(( (kills + 1) / 2 )) cold, $(( kills / 2 )) warm), $played/$kills healthy runs played, $repairs cache entries repaired, $failed failed"
[ "$failed" -eq 0 ]
