#!/usr/bin/env bash
# Draws every picture and icon of the demo guide (the fictional Fortress of Varda) with
# ImageMagick 6 alone: shapes, gradients and seeded noise, no outside material.
# Re-running rewrites the same files byte for byte.
set -euo pipefail

command -v convert >/dev/null || { echo "make-art: ImageMagick 6 'convert' is needed" >&2; exit 1; }

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
out=${ART_OUT:-"$here/../../guides/demo"}
mkdir -p "$out/ui" "$out/icons" "$out/pictures/thumbs"
out=$(cd "$out" && pwd)

# Dates and other ancillary chunks would make every run differ.
PNG_OPTS=(-strip -define png:exclude-chunk=date,time,tIME -define png:compression-level=9)

# ---------------------------------------------------------------------------------------------
# Icons: white glyph on transparent, 128x128. Drawn in a 128 grid at four times the size and
# boxed down, so edges stay smooth at 48-96 px. Black paint cuts holes: the grey level becomes
# the alpha channel.

S="fill none stroke white stroke-width 10 stroke-linecap round stroke-linejoin round"
F="fill white stroke none"
CUT="fill black stroke none"

icon() {
  local name=$1; shift
  convert -size 512x512 xc:black -draw "scale 4,4 $*" -filter Box -resize 128x128 \
    -alpha off -background white -alpha shape "${PNG_OPTS[@]}" "PNG32:$out/$name.png"
}

draw_marker() {
  convert -size 288x384 xc:none -draw "scale 4,4 fill #00000040 stroke none ellipse 36,92 14,4 0,360
    fill #C62828 stroke #7F1010 stroke-width 3 path 'M 36,90 C 30,70 8,56 8,34 A 28,28 0 1 1 64,34 C 64,56 42,70 36,90 Z'
    fill white stroke none circle 36,34 36,22" -filter Box -resize 72x96 "${PNG_OPTS[@]}" "PNG32:$out/ui/Marker.png"
}

draw_icons() {
  local INFO SPEAKER film_holes y
  INFO="$S stroke-width 9 circle 64,64 64,15
        $F circle 64,39 64,31.5
        $S stroke-width 12 line 64,59 64,94"
  SPEAKER="$F stroke white stroke-width 6 stroke-linejoin round
           polygon 14,50 36,50 62,27 62,101 36,78 14,78"

  icon ui/Info "$INFO"
  icon ui/Audio "$SPEAKER
    $S stroke-width 9 path 'M 80,48 A 22,22 0 0 1 80,80' path 'M 92,32 A 42,42 0 0 1 92,96'"
  icon ui/AudioStop "$SPEAKER
    $F roundrectangle 78,46 112,80 5,5"
  icon ui/Play "$F stroke white stroke-width 10 stroke-linejoin round polygon 42,26 102,64 42,102"
  icon ui/Pause "$F roundrectangle 32,24 56,104 6,6 roundrectangle 72,24 96,104 6,6"
  icon ui/loading "$S stroke-width 12 path 'M 64,18 A 46,46 0 1 1 24.2,41'"
  # The frame of a page that could not be built: the way back and the way home, in every guide.
  icon ui/Back "$S stroke-width 12 polyline 78,22 36,64 78,106"
  icon ui/Home "$S polyline 14,62 64,18 114,62 polyline 30,50 30,108 98,108 98,50
    $F roundrectangle 54,74 74,108 3,3"

  icon icons/back "$S stroke-width 12 polyline 78,22 36,64 78,106"
  icon icons/home "$S polyline 14,62 64,18 114,62 polyline 30,50 30,108 98,108 98,50
    $F roundrectangle 54,74 74,108 3,3"
  icon icons/ListArrow "$S stroke-width 12 line 22,64 100,64 polyline 68,32 102,64 68,96"
  icon icons/Plus "$S stroke-width 12 line 64,24 64,104 line 24,64 104,64"
  icon icons/Minus "$S stroke-width 12 line 24,64 104,64"
  icon icons/menu "$S stroke-width 11 line 20,34 108,34 line 20,64 108,64 line 20,94 108,94"
  icon icons/language "$S stroke-width 7 circle 64,64 64,16 ellipse 64,64 20,48 0,360
    line 16,64 112,64 path 'M 24,40 Q 64,54 104,40' path 'M 24,88 Q 64,74 104,88'"
  icon icons/map "$S stroke-width 8 polygon 14,30 46,18 82,32 114,20 114,98 82,110 46,96 14,108
    line 46,18 46,96 line 82,32 82,110"
  # The map page's footer: the site's overview, the visitor's position, the imagery, the route finder.
  icon icons/target "$S stroke-width 8 circle 64,64 64,26 line 64,8 64,34 line 64,94 64,120 line 8,64 34,64 line 94,64 120,64
    $F circle 64,64 64,56"
  icon icons/locate "$F stroke white stroke-width 6 stroke-linejoin round polygon 64,12 104,112 64,90 24,112"
  icon icons/layers "$S stroke-width 8 polygon 64,20 114,46 64,72 14,46 polyline 14,66 64,92 114,66 polyline 14,86 64,112 114,86"
  icon icons/route "$S stroke-width 8 path 'M 30,104 C 30,70 98,84 98,50 C 98,34 78,28 64,36'
    $F circle 30,104 30,92 circle 98,24 98,12"
  icon icons/info "$INFO"
  icon icons/gallery "$S stroke-width 8 roundrectangle 14,22 114,106 10,10
    $F stroke white stroke-width 4 stroke-linejoin round polygon 28,94 54,60 72,80 86,66 100,94
    $F circle 84,44 84,53"
  icon icons/list "$F circle 24,34 24,42 circle 24,64 24,72 circle 24,94 24,102
    $S line 46,34 108,34 line 46,64 108,64 line 46,94 108,94"
  icon icons/article "$S stroke-width 8 polygon 28,14 78,14 102,38 102,114 28,114
    polyline 78,14 78,38 102,38 line 44,62 86,62 line 44,78 86,78 line 44,94 70,94"
  icon icons/close "$S stroke-width 12 line 32,32 96,96 line 96,32 32,96"
  icon icons/keypad "$F roundrectangle 18,10 44,32 5,5 roundrectangle 51,10 77,32 5,5 roundrectangle 84,10 110,32 5,5
    roundrectangle 18,39 44,61 5,5 roundrectangle 51,39 77,61 5,5 roundrectangle 84,39 110,61 5,5
    roundrectangle 18,68 44,90 5,5 roundrectangle 51,68 77,90 5,5 roundrectangle 84,68 110,90 5,5
    roundrectangle 51,97 77,119 5,5"
  icon icons/search "$S stroke-width 11 circle 54,54 54,18 line 80,80 112,112"
  film_holes=""
  for y in 18 34 50 66 82 98; do
    film_holes+=" roundrectangle 29,$y 36,$((y + 10)) 2,2 roundrectangle 92,$y 99,$((y + 10)) 2,2"
  done
  icon icons/film "$F roundrectangle 22,10 106,118 10,10
    $CUT roundrectangle 43,20 85,58 3,3 roundrectangle 43,70 85,108 3,3 $film_holes"
  icon icons/model "$S stroke-width 8 polygon 64,12 110,38 110,90 64,116 18,90 18,38
    polyline 18,38 64,64 110,38 line 64,64 64,116"
  icon icons/panorama "$S stroke-width 8 ellipse 64,82 50,19 120,425
    $F polygon 70,100 90,88 88,110
    $F font DejaVu-Sans-Bold font-size 38 text-anchor middle text 64,62 '360'"
  icon icons/audio "$S stroke-width 9 path 'M 22,84 L 22,68 A 42,42 0 0 1 106,68 L 106,84'
    $F roundrectangle 12,72 42,114 9,9 roundrectangle 86,72 116,114 9,9"
  icon icons/exit "$S stroke-width 9 polyline 62,18 22,18 22,110 62,110
    line 48,64 108,64 polyline 88,43 109,64 88,85"
  icon icons/web "push graphic-context translate 64,64 rotate -45
    $S stroke-width 10 roundrectangle -52,-16 6,16 16,16 roundrectangle -6,-16 52,16 16,16
    pop graphic-context"
}

# ---------------------------------------------------------------------------------------------
# Pictures. Each one is a single convert run assembled in the array A: a sky or wall gradient,
# then layers of flat MVG shapes (collected in M), gradient-filled shapes, blurred soft layers
# (clouds, light, haze) and radial glows.

A=()
M=""
W=0
H=0
R=1   # state of the little random generator; every picture seeds it, so runs repeat exactly

canvas() {   # canvas W H colour-top colour-bottom [gradient end y]
  W=$1 H=$2
  A=(-size "${W}x${H}" -define "gradient:vector=0,0,0,${5:-$H}" "gradient:$3-$4")
  M=""
}
m() { M+="$*"$'\n'; }
flush() {
  if [[ -n $M ]]; then A+=(-draw "$M"); fi
  M=""
}
# The MVG shapes, filled with a gradient running from x1,y1 to x2,y2.
gshape() {
  local vector=$1 c1=$2 c2=$3; shift 3
  flush
  A+=(\( -size "${W}x${H}" -define "gradient:vector=$vector" "gradient:$c1-$c2"
         \( -size "${W}x${H}" xc:black -fill white -stroke none -draw "$*" \)
         -alpha off -compose CopyOpacity -composite \)
      -geometry +0+0 -compose Over -composite)
}
# The pending shapes on a sheet of their own, blurred by sigma (clouds, haze, light).
soft() {
  A+=(\( -size "${W}x${H}" xc:none -draw "$M" -blur "0x$1" \) -geometry +0+0 -compose Over -composite)
  M=""
}
glow() {     # glow cx cy radius r,g,b opacity
  local cx=$1 cy=$2 r=$3 rgb=$4 a=$5
  flush
  A+=(\( -size "$((2 * r))x$((2 * r))" -define "gradient:center=$r,$r" -define "gradient:radii=$r,$r"
         "radial-gradient:rgba($rgb,$a)-rgba($rgb,0)" \)
      -geometry "$(printf '%+d%+d' $((cx - r)) $((cy - r)))" -compose Over -composite -geometry +0+0)
}
seed() { R=$1; }
rnd() {      # RV = a number in 0..$1-1
  R=$(( (R * 1103515245 + 12345) & 0x7fffffff ))
  RV=$(( (R >> 8) % $1 ))
}
pick() {     # RV = one of the arguments
  rnd $#
  local i=$((RV + 1))
  RV=${!i}
}

# Stone merlons along the top of a wall from x1 to x2 at y.
crenels() {  # x1 x2 y merlon-width gap height
  local x=$1 x2=$2 y=$3 mw=$4 gw=$5 h=$6
  while (( x + mw <= x2 )); do
    m "rectangle $x,$((y - h)) $((x + mw)),$y"
    x=$((x + mw + gw))
  done
}
# A round-crowned tree: trunk, dark mass, lit lumps.
tree() {     # x y(ground) r dark light
  local x=$1 y=$2 r=$3 dark=$4 light=$5
  m "fill #4a3626 rectangle $((x - r / 6)),$((y - r)) $((x + r / 6)),$y"
  m "fill $dark circle $x,$((y - r * 2)) $x,$((y - r * 3))"
  m "circle $((x - r * 2 / 3)),$((y - r * 3 / 2)) $((x - r * 2 / 3)),$((y - r * 3 / 2 - r * 3 / 4))"
  m "circle $((x + r * 2 / 3)),$((y - r * 3 / 2)) $((x + r * 2 / 3)),$((y - r * 3 / 2 - r * 3 / 4))"
  m "fill $light circle $((x - r / 3)),$((y - r * 2 - r / 3)) $((x - r / 3)),$((y - r * 2 - r))"
  m "circle $((x - r)),$((y - r * 3 / 2 - r / 4)) $((x - r)),$((y - r * 3 / 2 - r * 2 / 3))"
}
cypress() {  # x y(ground) height half-width dark light
  local x=$1 y=$2 h=$3 w=$4
  m "fill $5 ellipse $x,$((y - h / 2)) $w,$((h / 2)) 0,360"
  m "fill $6 ellipse $((x - w / 3)),$((y - h / 2 - h / 10)) $((w / 2)),$((h * 2 / 5)) 0,360"
}
# Soft white clouds, drawn as clusters of ellipses and blurred.
cloud() {    # x y size opacity
  local x=$1 y=$2 s=$3 a=${4:-0.85}
  m "fill rgba(255,255,255,$a)"
  m "ellipse $x,$y $((s * 2)),$((s / 2)) 0,360"
  m "ellipse $((x - s * 2 / 3)),$((y - s / 3)) $s,$((s * 2 / 3)) 0,360"
  m "ellipse $((x + s / 2)),$((y - s / 2)) $((s * 6 / 5)),$((s * 4 / 5)) 0,360"
  m "ellipse $((x + s * 3 / 2)),$((y - s / 5)) $((s * 3 / 4)),$((s / 2)) 0,360"
}
# Thin light strokes on water.
ripples() {  # x1 y1 x2 y2 count colour
  local i x y l
  m "fill none stroke $6 stroke-width 2 stroke-linecap round"
  for ((i = 0; i < $5; i++)); do
    rnd $(($3 - $1)); x=$(($1 + RV))
    rnd $(($4 - $2)); y=$(($2 + RV))
    rnd 40; l=$((10 + RV * (y - $2 + 20) / ($4 - $2 + 20)))
    m "line $x,$y $((x + l)),$y"
  done
  m "stroke none"
}
# Mortar lines of coursed stone over a rectangle.
masonry() {  # x1 y1 x2 y2 course-height block-width colour
  local x1=$1 y1=$2 x2=$3 y2=$4 ch=$5 bw=$6 row=0 y x
  m "fill none stroke $7 stroke-width 1.5"
  for ((y = y1 + ch; y < y2; y += ch)); do
    m "line $x1,$y $x2,$y"
  done
  for ((y = y1; y < y2; y += ch)); do
    for ((x = x1 + (row % 2) * bw / 2 + bw; x < x2; x += bw)); do
      m "line $x,$y $x,$((y + ch < y2 ? y + ch : y2))"
    done
    row=$((row + 1))
  done
  m "stroke none"
}
vignette() { # darkens the edges a little, like an old print
  A+=(\( -size 362x362 -define gradient:center=181,181 -define gradient:radii=181,181
         "radial-gradient:rgba(30,18,5,0)-rgba(30,18,5,1)"
         -gravity center -crop 256x256+0+0 +repage -gravity NorthWest
         -channel A -evaluate Pow 2 -evaluate Multiply "${1:-0.3}" +channel -resize "${W}x${H}!" \)
      -geometry +0+0 -compose Over -composite)
}
finish() {   # name: writes the picture and its 256 px wide thumbnail
  flush
  convert "${A[@]}" -blur 0x0.35 "${PNG_OPTS[@]}" "PNG32:$out/pictures/$1.png"
  convert "$out/pictures/$1.png" -filter Lanczos -resize 256x "${PNG_OPTS[@]}" \
    "PNG32:$out/pictures/thumbs/$1.png"
}
# The fortress on its rock above the river, afternoon.
pic_fortress() {
  seed 11
  canvas 800 600 '#4f86c6' '#f4dfb4' 400
  glow 610 150 200 255,236,190 0.9
  m "fill #fff6da circle 610,150 610,124"
  flush
  cloud 170 110 40; cloud 420 70 28 0.7; cloud 720 230 30 0.6
  soft 7
  # far hills in haze, then nearer green ones
  m "fill #9fb0bf path 'M 0,360 C 120,300 220,330 330,320 C 460,305 560,280 800,330 L 800,600 L 0,600 Z'"
  m "fill #88a07a path 'M 0,400 C 150,370 260,395 400,385 C 560,372 650,360 800,390 L 800,600 L 0,600 Z'"
  flush
  # the rock with the fortress on it
  gshape 0,300,0,520 '#7b9650' '#4d6a33' \
    "path 'M 90,520 C 140,430 170,360 230,335 L 610,335 C 660,360 700,430 760,520 Z'"
  m "fill #8c7a60 path 'M 230,335 L 610,335 L 596,362 C 520,372 330,372 246,362 Z'"
  # bare rock faces under the walls
  m "fill #9a8a70 polygon 250,360 300,368 330,420 290,470 240,450 225,400"
  m "fill #7d6d56 polygon 300,368 350,372 372,430 330,420"
  m "fill #a89880 polygon 480,372 560,366 590,410 560,455 520,440 500,400"
  m "fill #85745c polygon 560,366 598,362 620,420 590,410"
  m "fill #6c5d49 polygon 330,420 372,430 360,470 290,470"
  # keep behind the curtain wall
  gshape 470,0,545,0 '#dcc9a3' '#a38d68' "rectangle 470,120 545,300"
  m "fill #a38d68"; crenels 470 545 120 13 8 14
  m "fill #b4513a polygon 462,106 507,50 553,106"
  m "fill #8d3b2a polygon 507,50 553,106 530,106"
  m "fill #3b2f25 line 507,50 507,28 fill #c0392b polygon 508,28 532,35 508,42"
  m "fill #4a3b2e roundrectangle 500,160 512,188 5,5 roundrectangle 500,220 512,248 5,5"
  flush
  # curtain wall and its towers
  gshape 200,0,620,0 '#e0cda6' '#b09a74' "rectangle 200,250 610,340"
  m "fill #c7b38c"; crenels 200 610 250 14 10 14
  masonry 200 250 610 340 15 40 'rgba(90,70,45,0.25)'
  for t in "172 240 186" "370 442 150" "578 642 200"; do
    read -r x1 x2 ty <<<"$t"
    flush
    gshape "$x1,0,$x2,0" '#ead8b2' '#a28a63' "rectangle $x1,$ty $x2,345"
    m "fill #c9b58e"; crenels $((x1 - 6)) $((x2 + 6)) $((ty + 2)) 12 8 14
    m "fill #c9b58e rectangle $((x1 - 6)),$ty $((x2 + 6)),$((ty + 12))"
    m "fill #4a3b2e roundrectangle $(((x1 + x2) / 2 - 5)),$((ty + 40)) $(((x1 + x2) / 2 + 5)),$((ty + 64)) 5,5"
  done
  m "fill #3a2c20 path 'M 386,345 L 386,290 A 20,20 0 0 1 426,290 L 426,345 Z'"
  m "fill none stroke #2a2018 stroke-width 2 line 392,300 392,345 line 400,290 400,345 line 408,288 408,345 line 416,290 416,345 line 424,300 424,345 stroke none"
  # trees on the slopes
  tree 150 500 14 '#3d5e2c' '#5f8a3f'; tree 190 470 12 '#3d5e2c' '#5f8a3f'
  tree 690 495 15 '#3d5e2c' '#5f8a3f'; tree 650 455 11 '#3d5e2c' '#5f8a3f'
  tree 260 420 10 '#46683a' '#6b9447'; tree 600 420 10 '#46683a' '#6b9447'
  # river bank and river
  m "fill #56743a path 'M 0,470 C 200,500 500,520 800,490 L 800,540 L 0,540 Z'"
  flush
  gshape 0,510,0,600 '#8fb6d2' '#3e6d91' "path 'M 0,520 C 250,535 520,540 800,518 L 800,600 L 0,600 Z'"
  ripples 20 540 780 595 60 'rgba(255,255,255,0.35)'
  soft 1
  for y in 532 541 552 565 580 596; do
    rnd 30; m "fill rgba(255,240,200,0.55) roundrectangle $((575 - RV)),$y $((645 + RV)),$((y + 3)) 2,2"
  done
  soft 1.5
  # the lower town on the bank
  for h in "20 470 46 '#e3d2b0'" "62 476 40 '#d9b98f'" "98 482 44 '#efe3c8'" "700 478 42 '#e3d2b0'" "738 472 48 '#d9b98f'"; do
    eval "set -- $h"
    m "fill $4 rectangle $1,$(($2 - 24)) $(($1 + $3)),$(($2 + 12))"
    m "fill #a9472f polygon $(($1 - 4)),$(($2 - 22)) $(($1 + $3 / 2)),$(($2 - 44)) $(($1 + $3 + 4)),$(($2 - 22))"
    m "fill #5a4634 rectangle $(($1 + 8)),$(($2 - 12)) $(($1 + 15)),$(($2 - 3)) rectangle $(($1 + $3 - 15)),$(($2 - 12)) $(($1 + $3 - 8)),$(($2 - 3))"
  done
  vignette 0.3
}

# The main gate from the bridge, evening; the drawbridge is down.
pic_gate() {
  seed 23
  canvas 600 800 '#55689f' '#f2b878' 430
  glow 300 400 280 255,205,150 0.55
  cloud 110 110 30 0.45; cloud 480 210 22 0.4
  soft 6
  m "fill #7d7a8c path 'M 0,470 C 120,430 220,450 300,440 C 420,425 500,445 600,430 L 600,800 L 0,800 Z'"
  flush
  # the wall between the towers, the towers, their crenels and corbels
  gshape 0,300,0,800 '#c3a981' '#9a815c' "rectangle 180,300 420,800"
  m "fill #b59b74"; crenels 180 420 300 22 14 26
  gshape 0,0,200,0 '#d6bd93' '#8c7350' "rectangle -10,170 195,800"
  gshape 405,0,610,0 '#b89d74' '#735c3e' "rectangle 405,170 610,800"
  m "fill #c4aa80 rectangle -10,150 205,182 fill #a48a62 rectangle 395,150 610,182"
  m "fill #c4aa80"; crenels -10 205 152 26 16 30
  m "fill #a48a62"; crenels 395 610 152 26 16 30
  m "fill #6e5a40"
  for x in 8 48 88 128 168 412 452 492 532 572; do m "path 'M $x,182 L $((x + 20)),182 L $((x + 14)),196 L $((x + 6)),196 Z'"; done
  masonry -10 182 195 800 26 52 'rgba(70,50,30,0.28)'
  masonry 405 182 610 800 26 52 'rgba(50,35,20,0.3)'
  masonry 180 300 420 800 26 52 'rgba(70,50,30,0.25)'
  # voussoirs, the dark passage and the lit courtyard beyond
  m "fill #dcc7a2 path 'M 212,800 L 212,520 A 88,88 0 0 1 388,520 L 388,800 Z'"
  flush
  gshape 0,450,0,800 '#1f1710' '#4a3a2a' "path 'M 234,800 L 234,520 A 66,66 0 0 1 366,520 L 366,800 Z'"
  gshape 0,640,0,800 '#f6ddaa' '#c49a62' "path 'M 274,800 L 274,668 A 26,26 0 0 1 326,668 L 326,800 Z'"
  m "fill none stroke rgba(80,60,40,0.6) stroke-width 2"
  for a in 200 222 244 266 288 310 332; do
    m "line $(awk -v a=$a 'BEGIN{p=3.14159265/180; printf "%.1f,%.1f %.1f,%.1f", 300+66*cos(a*p), 520+66*sin(a*p), 300+88*cos(a*p), 520+88*sin(a*p)}')"
  done
  # the raised portcullis
  m "stroke #2b2119 stroke-width 5"
  for x in 246 262 278 294 310 326 342 358; do
    m "line $x,$(awk -v x=$x 'BEGIN{printf "%d", 520 - sqrt(66*66 - (x-300)*(x-300)) + 4}') $x,560"
  done
  m "stroke-width 4 line 236,500 364,500 line 236,535 364,535 stroke none fill #2b2119"
  for x in 246 262 278 294 310 326 342 358; do m "polygon $((x - 4)),560 $((x + 4)),560 $x,574"; done
  # arrow slits, banners and the lowered bridge with its chains
  m "fill #3a2c20 roundrectangle 92,260 104,310 6,6 roundrectangle 92,560 104,610 6,6 roundrectangle 500,260 512,310 6,6 roundrectangle 500,560 512,610 6,6"
  for x in 70 478; do
    m "fill #8e2a22 path 'M $x,340 L $((x + 56)),340 L $((x + 56)),500 L $((x + 28)),480 L $x,500 Z'"
    m "fill #e0b74f circle $((x + 28)),400 $((x + 28)),384 fill #8e2a22 circle $((x + 28)),400 $((x + 28)),392"
    m "fill #5a4030 rectangle $((x - 6)),334 $((x + 62)),340"
  done
  m "fill #6b4a2e polygon 234,760 366,760 420,800 180,800"
  m "fill none stroke #4a321f stroke-width 2 line 226,766 374,766 line 214,776 386,776 line 200,786 400,786 stroke none"
  m "push graphic-context fill none stroke #2d2620 stroke-width 4 stroke-dasharray 8,4"
  m "line 222,450 190,796 line 378,450 410,796 pop graphic-context"
  m "fill #2d2620 circle 222,450 222,444 circle 378,450 378,444"
  flush
  glow 210 600 70 255,170,80 0.5; glow 390 600 70 255,170,80 0.5
  m "fill #ffd27a ellipse 210,600 4,8 0,360 ellipse 390,600 4,8 0,360"
  vignette 0.35
}

# The great hall: stone arcades, a timber roof, three tall windows and the long table.
pic_hall() {
  canvas 800 600 '#dcbb8d' '#a6835b' 400
  M+=$(awk '
  function P(X, Y, Z) { return sprintf("%.1f,%.1f ", 400 + 300 * X / Z, 290 + 300 * Y / Z) }
  BEGIN {
    zb = 3
    printf "fill #5a3d27 polygon %s%s%s%s\n", P(-1.34,-1.7,1), P(1.34,-1.7,1), P(1.34,-1.7,zb), P(-1.34,-1.7,zb)
    # floor tiles
    for (i = 0; i < 8; i++) for (j = 0; j < 8; j++) {
      x0 = -1.34 + j * 2.68 / 8; x1 = x0 + 2.68 / 8; z0 = 1 + i * 0.25; z1 = z0 + 0.25
      printf "fill %s polygon %s%s%s%s\n", ((i + j) % 2 ? "#8d6e4d" : "#cdb48d"), P(x0,1,z0), P(x1,1,z0), P(x1,1,z1), P(x0,1,z1)
    }
    # side walls: a lit left one and a shaded right one, with arcades
    for (s = -1; s <= 1; s += 2) {
      X = 1.34 * s
      wall = (s < 0 ? "#c29d6f" : "#9c7a52"); bay = (s < 0 ? "#6e5138" : "#5a412c"); col = (s < 0 ? "#dcc39b" : "#b59972")
      printf "fill %s polygon %s%s%s%s\n", wall, P(X,-1.7,1), P(X,-1.7,zb), P(X,1,zb), P(X,1,1)
      for (k = 0; k < 4; k++) {
        za = 1.1 + k * 0.45; zc = za + 0.45; zm = (za + zc) / 2
        split(P(X,-0.55,za), a, ","); split(P(X,-0.55,zc), c, ","); split(P(X,-0.95,zm), t, ",")
        cx = 2 * t[1] - (a[1] + c[1]) / 2; cy = 2 * t[2] - (a[2] + c[2]) / 2
        printf "fill %s path \"M %s L %s L %.1f,%.1f Q %.1f,%.1f %.1f,%.1f Z\"\n", bay, P(X,1,za), P(X,1,zc), c[1], c[2], cx, cy, a[1], a[2]
        # the dressed-stone trim: the band between this arch and a slightly larger one
        split(P(X,-0.55,za - 0.06), a2, ","); split(P(X,-0.55,zc + 0.06), c2, ","); split(P(X,-1.04,zm), t2, ",")
        cx2 = 2 * t2[1] - (a2[1] + c2[1]) / 2; cy2 = 2 * t2[2] - (a2[2] + c2[2]) / 2
        printf "fill %s path \"M %.1f,%.1f Q %.1f,%.1f %.1f,%.1f L %.1f,%.1f Q %.1f,%.1f %.1f,%.1f Z\"\n", col, a[1], a[2], cx, cy, c[1], c[2], c2[1], c2[2], cx2, cy2, a2[1], a2[2]
      }
      for (k = 0; k <= 4; k++) {
        z = 1.1 + k * 0.45; w = 0.07
        printf "fill %s polygon %s%s%s%s\n", col, P(X - s * 0.02,-0.55,z - w), P(X - s * 0.02,-0.55,z + w), P(X - s * 0.02,1,z + w), P(X - s * 0.02,1,z - w)
        printf "fill #7a5f43 polygon %s%s%s%s\n", P(X - s * 0.02,-0.62,z - w * 1.5), P(X - s * 0.02,-0.62,z + w * 1.5), P(X - s * 0.02,-0.52,z + w * 1.5), P(X - s * 0.02,-0.52,z - w * 1.5)
      }
    }
    # roof beams
    for (k = 0; k < 6; k++) {
      z = 1.15 + k * 0.36
      printf "fill none stroke #3c2818 stroke-width %.1f line %s%s", 36 / z, P(-1.34,-1.7,z), P(1.34,-1.7,z)
      printf "stroke-width %.1f line %s%s", 18 / z, P(-1.34,-1.7,z), P(-0.9,-1.2,z)
      printf "line %s%s stroke none\n", P(1.34,-1.7,z), P(0.9,-1.2,z)
    }
    # the long table
    printf "fill #4b3020 polygon %s%s%s%s\n", P(-0.35,0.45,1.7), P(0.35,0.45,1.7), P(0.35,0.45,2.8), P(-0.35,0.45,2.8)
    printf "fill #3a2417 polygon %s%s%s%s\n", P(-0.35,0.45,1.7), P(0.35,0.45,1.7), P(0.35,0.55,1.7), P(-0.35,0.55,1.7)
    printf "fill #2e1c12 polygon %s%s%s%s polygon %s%s%s%s\n", P(-0.33,0.55,1.72), P(-0.28,0.55,1.72), P(-0.28,1,1.72), P(-0.33,1,1.72), P(0.28,0.55,1.72), P(0.33,0.55,1.72), P(0.33,1,1.72), P(0.28,1,1.72)
    # benches
    for (s = -1; s <= 1; s += 2)
      printf "fill #5b3b26 polygon %s%s%s%s\n", P(s * 0.42,0.62,1.6), P(s * 0.56,0.62,1.6), P(s * 0.56,0.62,2.8), P(s * 0.42,0.62,2.8)
  }')
  m ""
  # the far wall with its windows and banners
  for x in 330 400 470; do
    m "fill #7b5d40 path 'M $((x - 21)),340 L $((x - 21)),200 A 21,21 0 0 1 $((x + 21)),200 L $((x + 21)),340 Z'"
  done
  flush
  for x in 330 400 470; do
    gshape 0,180,0,335 '#bcd8ee' '#fff3d6' "path 'M $((x - 15)),335 L $((x - 15)),200 A 15,15 0 0 1 $((x + 15)),200 L $((x + 15)),335 Z'"
    m "fill none stroke #5b4330 stroke-width 2 line $x,186 $x,335 line $((x - 15)),240 $((x + 15)),240 line $((x - 15)),290 $((x + 15)),290 stroke none"
  done
  for x in 365 435; do
    m "fill #9b2d24 path 'M $((x - 9)),170 L $((x + 9)),170 L $((x + 9)),300 L $x,290 L $((x - 9)),300 Z' fill #e0b74f circle $x,215 $x,209"
  done
  flush
  m "fill rgba(255,236,190,0.3)"
  for x in 330 400 470; do
    m "polygon $((x - 18)),200 $((x + 18)),200 $(((x - 400) * 3 + 440)),600 $(((x - 400) * 3 + 330)),600"
  done
  soft 10
  glow 400 250 200 255,230,170 0.35
  # chandelier with candles above the table
  m "fill none stroke #2a1b10 stroke-width 2 line 400,20 400,170 stroke-width 4 ellipse 400,180 70,12 0,360 stroke none"
  for x in 336 358 380 400 420 442 464; do m "fill #f5e6c0 rectangle $((x - 2)),164 $((x + 2)),176"; done
  flush
  for x in 336 368 400 432 464; do glow $x 160 26 255,210,120 0.7; done
  # near columns framing the view
  gshape 0,0,70,0 '#e6cfa8' '#8a6c48' "rectangle 0,0 62,600"
  gshape 738,0,800,0 '#b89a70' '#5f4630' "rectangle 738,0 800,600"
  m "fill #7a5f43 rectangle 0,70 74,92 rectangle 726,70 800,92"
  vignette 0.4
}

# The library: shelves of bound books on both sides of a tall window, a reading table.
pic_library() {
  seed 37
  canvas 800 450 '#4a3020' '#24160d'
  local colours=('#7c2a22' '#2f4f3a' '#2b3f63' '#8a6a2e' '#5a3a5e' '#9b4d2a' '#3e5e5a' '#6b2e3a' '#c2a15a' '#44352a')
  local side x x2 y w h c
  for side in "18 318" "482 782"; do
    read -r x x2 <<<"$side"
    m "fill #2a1a10 rectangle $((x - 8)),24 $((x2 + 8)),400"
    for ((y = 34; y < 390; y += 72)); do
      local bx=$x
      while :; do
        rnd 11; w=$((9 + RV)); ((bx + w <= x2)) || break
        rnd 20; h=$((44 + RV))
        pick "${colours[@]}"; c=$RV
        m "fill $c rectangle $bx,$((y + 64 - h)) $((bx + w - 1)),$((y + 64))"
        rnd 3
        if ((RV == 0)); then
          m "fill rgba(230,200,120,0.8) rectangle $bx,$((y + 70 - h)) $((bx + w - 1)),$((y + 72 - h)) rectangle $bx,$((y + 56)) $((bx + w - 1)),$((y + 58))"
        fi
        m "fill rgba(255,255,255,0.12) rectangle $bx,$((y + 64 - h)) $((bx + 2)),$((y + 64))"
        bx=$((bx + w))
        rnd 9; ((RV == 0)) && bx=$((bx + 6))
      done
      m "fill #5b3a22 rectangle $((x - 8)),$((y + 64)) $((x2 + 8)),$((y + 72))"
      m "fill #6e4a2c rectangle $((x - 8)),$((y + 64)) $((x2 + 8)),$((y + 66))"
    done
    m "fill #5b3a22 rectangle $((x - 14)),20 $((x - 4)),404 rectangle $((x2 + 4)),20 $((x2 + 14)),404"
  done
  m "fill #6e4a2c rectangle 0,8 800,24 fill #4a301d rectangle 0,24 800,30"
  # the window between the shelves
  m "fill #3a2414 path 'M 340,360 L 340,110 A 60,60 0 0 1 460,110 L 460,360 Z'"
  flush
  gshape 0,60,0,350 '#a9cbe6' '#fbf1d4' "path 'M 352,350 L 352,112 A 48,48 0 0 1 448,112 L 448,350 Z'"
  m "fill none stroke #3a2414 stroke-width 3 line 400,64 400,350 line 352,160 448,160 line 352,220 448,220 line 352,280 448,280"
  m "stroke-width 1.5 path 'M 352,112 A 48,48 0 0 1 448,112' stroke none"
  m "fill rgba(255,240,205,0.28) polygon 352,150 448,150 640,450 170,450"
  soft 12
  glow 400 200 170 255,236,190 0.3
  # floor, ladder and the reading table with an open book and a candle
  gshape 0,400,0,450 '#5a3a24' '#3a2416' "rectangle 0,400 800,450"
  m "fill none stroke #2a1a10 stroke-width 1.5 line 0,412 800,412 line 0,428 800,428 stroke none"
  m "fill none stroke #7a5232 stroke-width 6 line 236,420 282,40 line 272,424 318,44 stroke-width 4"
  for y in 80 120 160 200 240 280 320 360 400; do
    m "line $((282 - (y - 40) * 46 / 380)),$y $((318 - (y - 44) * 46 / 380)),$y"
  done
  m "stroke none fill #4a2c18 rectangle 250,372 550,386 fill #3a2212 rectangle 262,386 276,450 rectangle 524,386 538,450"
  m "fill #6b4326 rectangle 250,368 550,374"
  m "fill #f3ead4 polygon 340,370 398,362 398,368 340,374 fill #e8dcc0 polygon 402,362 460,370 460,374 402,368"
  m "fill #f3ead4 polygon 336,364 398,352 398,364 336,370 fill #e6d8b8 polygon 402,352 464,364 464,370 402,364"
  m "fill #d8cfb8 rectangle 492,350 500,368 fill #ffd27a ellipse 496,344 3,6 0,360"
  flush
  glow 496 342 60 255,200,110 0.55
  vignette 0.45
}

# The garden of the upper town: a fountain where the paths cross, roses, lavender, fruit trees.
pic_garden() {
  seed 41
  canvas 600 600 '#7fb6e4' '#e9f3f8' 190
  cloud 130 70 22 0.8; cloud 430 50 18 0.7
  soft 5
  # the wall of the upper town behind, with a tower
  m "fill #c9b48f rectangle 0,130 600,205 fill #b8a27c"; crenels 0 600 130 14 10 12
  gshape 440,0,500,0 '#dccaa4' '#a48c66' "rectangle 440,70 500,205"
  m "fill #b8a27c"; crenels 436 504 70 12 8 12
  m "fill #b4513a polygon 432,58 470,10 508,58"
  masonry 0 130 600 205 12 34 'rgba(90,70,45,0.22)'
  m "fill #4a3b2e roundrectangle 466,100 474,124 4,4"
  cypress 40 212 110 18 '#2f5a2a' '#437a36'; cypress 80 212 80 14 '#2f5a2a' '#437a36'
  cypress 560 212 110 18 '#2f5a2a' '#437a36'; cypress 524 212 84 14 '#2f5a2a' '#437a36'
  flush
  gshape 0,200,0,600 '#9cc568' '#4f8a34' "rectangle 0,200 600,600"
  # fruit trees in a row behind the beds
  local x
  for x in 130 210 390 470; do
    tree $x 262 16 '#3f6a2c' '#62943f'
    m "fill #e0752d circle $((x - 8)),$((262 - 36)) $((x - 8)),$((262 - 33)) circle $((x + 9)),$((262 - 28)) $((x + 9)),$((262 - 25)) circle $((x - 14)),$((262 - 22)) $((x - 14)),$((262 - 19))"
  done
  # gravel paths: one running away from us, one across
  m "fill #e6d7b2 polygon 282,205 318,205 420,600 180,600"
  m "fill #e6d7b2 polygon 0,318 600,318 600,356 0,356"
  m "fill #3f7030 roundrectangle 0,310 270,318 4,4 roundrectangle 330,310 600,318 4,4 roundrectangle 0,356 230,366 5,5 roundrectangle 370,356 600,366 5,5"
  m "fill #3f7030 polygon 276,212 282,212 268,310 258,310 polygon 318,212 324,212 342,310 332,310"
  m "fill #3f7030 polygon 228,366 240,366 186,600 166,600 polygon 360,366 372,366 434,600 414,600"
  # beds: roses in front, lavender behind
  local y r colour
  for ((y = 236; y < 306; y += 10)); do
    for ((x = 10; x < 590; x += 12)); do
      (( x > 250 && x < 350 )) && continue
      rnd 5; m "fill rgba(150,110,200,0.9) ellipse $((x + RV)),$y 4,3 0,360"
    done
  done
  for ((y = 380; y < 600; y += 16)); do
    r=$((3 + (y - 380) / 40))
    for ((x = 8; x < 600; x += 14 + r)); do
      local edge=$((300 - 70 - (y - 366) * 64 / 234)) edge2=$((300 + 70 + (y - 366) * 64 / 234))
      (( x > edge - 10 && x < edge2 + 10 )) && continue
      m "fill #2f5e28 circle $x,$((y + 3)) $((x + r + 3)),$((y + 3))"
      pick '#c0392b' '#e86a8a' '#f2f0e6' '#d9534f' '#f5b7c5'; colour=$RV
      rnd 7; m "fill $colour circle $((x + RV - 3)),$y $((x + RV - 3 + r)),$y"
    done
  done
  # the fountain
  m "fill #bfb299 ellipse 300,342 96,26 0,360 fill #d8ccb2 ellipse 300,336 92,22 0,360"
  flush
  gshape 0,320,0,350 '#6fa7cf' '#4a86b3' "ellipse 300,336 80,16 0,360"
  m "fill #cfc3a8 rectangle 292,290 308,336 fill #d8ccb2 ellipse 300,292 26,7 0,360"
  m "fill none stroke rgba(255,255,255,0.85) stroke-width 3 path 'M 300,280 Q 300,240 300,232' path 'M 298,286 Q 270,250 254,300' path 'M 302,286 Q 330,250 346,300' stroke none"
  m "fill rgba(255,255,255,0.8) circle 300,232 300,226"
  soft 1.5
  ripples 230 330 370 344 10 'rgba(255,255,255,0.5)'
  glow 300 250 60 255,255,255 0.35
  vignette 0.25
}

# The watchtower at dusk, under the first stars and a thin moon.
pic_tower() {
  seed 53
  canvas 450 800 '#1b2553' '#e58a58' 720
  glow 80 700 260 255,170,110 0.35
  local i x y
  m "fill rgba(255,255,240,0.9)"
  for ((i = 0; i < 70; i++)); do
    rnd 450; x=$RV; rnd 380; y=$RV
    rnd 3; m "circle $x,$y $x,$((y + RV / 2 + 1))"
  done
  flush
  # the moon: a bright disc with a sky-coloured one taken out of it
  A+=(\( -size 450x800 xc:none -fill '#fff6d8' -draw "circle 360,110 360,80"
         \( -size 450x800 xc:none -fill black -draw "circle 374,100 374,74" \) -compose DstOut -composite \)
      -compose Over -composite)
  glow 360 110 70 255,246,216 0.25
  m "fill #3b3550 path 'M 0,650 C 120,610 330,630 450,600 L 450,800 L 0,800 Z'"
  flush
  # the tower: a drum lit from the setting sun on the left
  gshape 150,0,300,0 '#e6cfa2' '#5f4c36' "rectangle 150,230 300,800"
  masonry 150 240 300 800 22 30 'rgba(60,40,25,0.25)'
  gshape 134,0,316,0 '#ead5aa' '#5a4632' "rectangle 134,196 316,238"
  m "fill #4a3a2a"
  for x in 138 160 182 204 226 248 270 292; do m "path 'M $x,238 L $((x + 16)),238 L $((x + 12)),250 L $((x + 4)),250 Z'"; done
  m "fill #c0a57c"; crenels 134 316 196 16 10 18
  gshape 120,0,330,0 '#c8664a' '#6e2c1e' "polygon 120,184 225,30 330,184"
  m "fill #2a2220 line 225,30 225,6 fill #c0392b polygon 226,6 256,14 226,22"
  m "fill none stroke #2a2220 stroke-width 2 line 225,30 225,6 stroke none"
  # lit windows
  for y in 300 420 540; do
    m "fill #ffd98a roundrectangle 192,$y 206,$((y + 38)) 7,7"
  done
  flush
  for y in 300 420 540; do glow 199 $((y + 19)) 34 255,200,110 0.45; done
  # the hill, the door, trees and a few birds
  m "fill #2a2638 path 'M 0,720 C 100,690 300,700 450,680 L 450,800 L 0,800 Z'"
  m "fill #3a2c20 path 'M 202,702 L 202,664 A 22,22 0 0 1 246,664 L 246,700 Z'"
  tree 50 740 16 '#1f1c2c' '#2c2840'; tree 400 730 18 '#1f1c2c' '#2c2840'; tree 360 748 12 '#1f1c2c' '#2c2840'
  m "fill none stroke #1f1c2c stroke-width 2 path 'M 70,250 Q 78,242 86,250 Q 94,242 102,250' path 'M 110,215 Q 116,209 122,215 Q 128,209 134,215' stroke none"
  vignette 0.3
}

# Where the two rivers meet below the fortress, at sunset.
pic_river() {
  seed 61
  canvas 900 300 '#6d5f9c' '#f7c27a' 190
  glow 300 178 220 255,210,140 0.7
  m "fill #fff1c8 circle 300,178 300,156"
  flush
  cloud 120 70 24 0.35; cloud 560 50 30 0.3; cloud 780 95 20 0.3
  soft 6
  m "fill #a07e9a path 'M 0,190 C 100,160 180,175 260,170 C 380,162 470,150 560,168 C 680,186 790,160 900,170 L 900,300 L 0,300 Z'"
  m "fill #7d6283 path 'M 0,200 C 120,186 240,196 330,192 C 450,186 520,196 600,190 L 600,300 L 0,300 Z'"
  # the rock and the fortress on the right, in shadow against the light
  m "fill #4e3a4e path 'M 560,210 C 600,150 640,128 700,122 L 820,122 C 860,140 880,170 900,180 L 900,300 L 560,300 Z'"
  m "fill #3d2c3f rectangle 640,96 860,126"
  crenels 640 860 96 9 7 9
  m "rectangle 660,60 690,126 rectangle 745,40 780,126 rectangle 830,70 858,126"
  crenels 656 694 60 7 5 8; crenels 828 862 70 7 5 8
  m "polygon 740,40 762,8 785,40 line 762,8 762,-4"
  m "fill #ffcf7a rectangle 672,84 677,92 rectangle 760,60 765,70 rectangle 842,92 847,100 rectangle 700,108 704,114 rectangle 800,106 804,112"
  flush
  # the two waters: one from the distance on the left, the wide one along the front
  gshape 0,200,0,300 '#f3c98c' '#6c6a98' "path 'M 0,218 C 200,212 420,214 560,222 C 700,230 820,226 900,228 L 900,300 L 0,300 Z'"
  gshape 0,196,0,226 '#f2d29a' '#c8a487' "path 'M 150,222 C 200,206 250,200 300,196 L 330,196 C 320,204 300,214 290,222 Z'"
  m "fill rgba(255,236,190,0.65)"
  local y
  for y in 226 232 239 247 256 266 278 291; do
    rnd 24; m "roundrectangle $((270 - RV - (y - 220))),$y $((330 + RV + (y - 220))),$((y + 2)) 1,1"
  done
  soft 1
  ripples 20 236 880 298 50 'rgba(255,230,190,0.3)'
  soft 0.8
  # a boat with a sail coming home
  m "fill #2e2434 polygon 470,252 540,252 530,262 480,262 polygon 500,250 500,196 534,248"
  m "fill none stroke #2e2434 stroke-width 2 line 500,252 500,190 stroke none"
  m "fill rgba(46,36,52,0.35) polygon 480,264 530,264 520,272 490,272"
  vignette 0.25
}

# The river harbour of the lower town in the morning: warehouses, a pier, grain boats.
pic_harbour() {
  seed 67
  canvas 800 450 '#86b9dc' '#fbe9cf' 270
  glow 640 130 190 255,240,205 0.7
  m "fill #fffbe8 circle 640,130 640,110"
  flush
  cloud 170 80 26 0.7; cloud 420 60 18 0.6
  soft 6
  # the fortress far away on its hill, in haze
  m "fill #b5bfc4 path 'M 430,275 C 500,220 560,200 620,196 L 760,196 C 780,220 790,240 800,250 L 800,280 L 430,280 Z'"
  m "fill #a6afb5 rectangle 600,170 770,198"
  crenels 600 770 170 8 6 8
  m "rectangle 620,140 644,198 rectangle 700,122 728,198 rectangle 750,150 770,198"
  m "polygon 696,122 714,96 732,122"
  flush
  gshape 0,270,0,450 '#86b5cb' '#2f6680' "rectangle 0,272 800,450"
  ripples 340 290 800 448 70 'rgba(255,255,255,0.35)'
  soft 0.8
  # the quay and its warehouses
  m "fill #9a8a70 rectangle 0,300 340,340 fill #b8a688 rectangle 0,296 340,304"
  masonry 0 304 340 340 9 28 'rgba(60,45,30,0.3)'
  local b x w top colour
  for b in "0 110 170 #dcc08a" "110 92 150 #efe2c4" "202 120 185 #d79a78" "322 18 250 #b8a688"; do
    read -r x w top colour <<<"$b"
    ((w > 20)) || continue
    m "fill $colour rectangle $x,$top $((x + w)),296"
    m "fill #a9472f polygon $((x - 4)),$((top + 2)) $((x + w / 2)),$((top - 46)) $((x + w + 4)),$((top + 2))"
    m "fill #6b4a30 path 'M $((x + w / 2 - 18)),296 L $((x + w / 2 - 18)),262 A 18,18 0 0 1 $((x + w / 2 + 18)),262 L $((x + w / 2 + 18)),296 Z'"
    m "fill #4a3a2c rectangle $((x + 14)),$((top + 22)) $((x + 28)),$((top + 42)) rectangle $((x + w - 28)),$((top + 22)) $((x + w - 14)),$((top + 42))"
    m "fill #4a3a2c circle $((x + w / 2)),$((top - 14)) $((x + w / 2)),$((top - 8))"
  done
  # a wooden crane with a sack on its rope
  m "fill none stroke #5b3b22 stroke-width 6 line 300,296 300,180 line 300,186 370,214 stroke-width 1.5 line 366,212 366,262 stroke none"
  m "fill #d9c7a0 roundrectangle 356,262 376,284 6,6"
  # the pier on its posts, with barrels and sacks
  m "fill #6b4a2e rectangle 330,328 600,338"
  for x in 340 380 420 460 500 540 580; do m "fill #4a321f rectangle $x,338 $((x + 8)),372"; done
  m "fill #8a5a34 roundrectangle 350,310 366,328 3,3 roundrectangle 368,312 384,328 3,3 fill #e8dcc0 roundrectangle 540,314 562,328 6,6 roundrectangle 560,316 580,328 6,6"
  # a moored grain boat and a sailing boat further out
  m "fill #7a2f22 path 'M 380,340 L 590,340 L 574,372 C 520,380 440,380 396,372 Z'"
  m "fill #a33e2c rectangle 384,340 586,346 fill #e2d1a8 rectangle 430,318 480,340 fill #8a6a44 rectangle 426,314 484,320"
  m "fill none stroke #3a2616 stroke-width 4 line 520,340 520,170 stroke-width 2 line 520,176 460,318 line 520,176 590,338 stroke none"
  m "fill #efe6d2 roundrectangle 512,190 528,300 6,6"
  m "fill #f6efe0 polygon 676,372 676,230 740,368 fill #e6dac4 polygon 670,372 670,262 626,368"
  m "fill #2b4a6b path 'M 612,372 L 752,372 L 738,392 L 628,392 Z'"
  m "fill none stroke #2e2a26 stroke-width 3 line 673,376 673,222 stroke none"
  flush
  m "fill rgba(40,30,30,0.35) polygon 396,376 574,376 560,420 410,420 polygon 630,394 736,394 724,426 640,426"
  soft 4
  m "fill none stroke #4a4a50 stroke-width 2 path 'M 210,110 Q 218,102 226,110 Q 234,102 242,110' path 'M 262,140 Q 268,134 274,140 Q 280,134 286,140' stroke none"
  vignette 0.25
}

# A street of the old town running up to the church, houses of many colours.
pic_oldtown() {
  canvas 800 600 '#6ea6d6' '#eaf2f5' 330
  cloud 150 70 26 0.8; cloud 610 110 22 0.7
  soft 6
  M+=$(awk '
  function P(X, Y, Z) { return sprintf("%.1f,%.1f ", 400 + 300 * X / Z, 300 + 300 * Y / Z) }
  function quad(c, x0, y0, z0, x1, y1, z1) {   # a quad in a plane of constant X, from (y0,z0) to (y1,z1)
    printf "fill %s polygon %s%s%s%s\n", c, P(x0,y0,z0), P(x0,y0,z1), P(x0,y1,z1), P(x0,y1,z0)
  }
  function rnd(n) { R = (R * 16807) % 2147483647; return int(R / 7) % n }
  BEGIN {
    R = 71
    split("#e9c46a #f4a261 #e8dcc3 #b5c99a #9ac1c9 #e07a5f #f2e3bc #d4a5a5 #cbb89d #a8c5a0", pal, " ")
    split("#a9472f #b5523b #8d3b2a #9c4a32", roofs, " ")
    # the church closing the street
    printf "fill #e8dcc6 polygon %s%s%s%s\n", P(-0.45,1,8), P(0.45,1,8), P(0.45,-4.2,8), P(-0.45,-4.2,8)
    printf "fill #9a4a32 polygon %s%s%s\n", P(-0.52,-4.2,8), P(0,-6.6,8), P(0.52,-4.2,8)
    split(P(0,-3.5,8), c, ",")
    printf "fill #f7f1e3 circle %.1f,%.1f %.1f,%.1f\n", c[1], c[2], c[1] + 9, c[2]
    printf "fill none stroke #3a2c20 stroke-width 1.5 line %.1f,%.1f %.1f,%.1f line %.1f,%.1f %.1f,%.1f stroke none\n", c[1], c[2], c[1], c[2] - 6, c[1], c[2], c[1] + 4, c[2] + 2
    printf "fill #4a3a2c polygon %s%s%s%s\n", P(-0.12,-2.2,8), P(0.12,-2.2,8), P(0.12,-2.8,8), P(-0.12,-2.8,8)
    printf "fill #e0d2b8 polygon %s%s%s%s\n", P(-1.3,1,8.2), P(1.3,1,8.2), P(1.3,-1,8.2), P(-1.3,-1,8.2)
    # the street with its cobbles
    printf "fill #bfae92 polygon %s%s%s%s\n", P(-1.1,1,1), P(1.1,1,1), P(1.1,1,8.2), P(-1.1,1,8.2)
    for (z = 1; z < 8; z += 0.16) for (x = -1.05; x < 1.05; x += 0.15) {
      k = (int(z * 7) + int(x * 11)) % 3
      split(P(x + (int(z / 0.16) % 2) * 0.07, 1, z), q, ",")
      printf "fill %s ellipse %.1f,%.1f %.1f,%.1f 0,360\n", (k == 0 ? "#a8977c" : (k == 1 ? "#cdbfa6" : "#b5a488")), q[1], q[2], 18 / z, 6 / z
    }
    # houses, the far ones first
    for (s = -1; s <= 1; s += 2) { n = 0; z = 1.0; while (z < 8) { len = 0.8 + rnd(5) * 0.2; zs[s, n] = z; ze[s, n] = z + len; z += len; n++ }; cnt[s] = n }
    for (s = -1; s <= 1; s += 2) for (i = cnt[s] - 1; i >= 0; i--) {
      X = 1.1 * s; z0 = zs[s, i]; z1 = ze[s, i]; top = -1.3 - rnd(5) * 0.25
      quad(pal[1 + rnd(10)], X, 1, z0, X, top, z1)
      # the roof leaning back from the street
      printf "fill %s polygon %s%s%s%s\n", roofs[1 + rnd(4)], P(X,top,z0), P(X,top,z1), P(X + s * 0.5,top - 0.6,z1), P(X + s * 0.5,top - 0.6,z0)
      floors = int((1 - top) / 0.8)
      for (f = 0; f < floors; f++) {
        yb = 1 - 0.8 * f - (f == 0 ? 0.2 : 0.25); yt = yb - 0.4
        for (w = 0; w < 2; w++) {
          wz0 = z0 + (z1 - z0) * (0.2 + w * 0.45); wz1 = wz0 + (z1 - z0) * 0.18
          if (f == 0 && w == 0) { quad("#5b3b26", X, 1, wz0, X, 0.3, wz1 + 0.05); continue }
          quad("#3f4a55", X, yb, wz0, X, yt, wz1)
          quad("#4f7a5a", X, yb, wz0 - 0.05, X, yt, wz0)
          quad("#4f7a5a", X, yb, wz1, X, yt, wz1 + 0.05)
        }
      }
    }
  }')
  m ""
  vignette 0.25
}

# The museum in the former arsenal: a portico of six columns under a pediment.
pic_museum() {
  seed 73
  canvas 800 600 '#5f9fd6' '#dcecf5' 380
  cloud 130 90 28 0.85; cloud 650 60 22 0.8; cloud 420 40 16 0.6
  soft 6
  tree 60 470 34 '#3f6a2c' '#62943f'; tree 740 470 34 '#3f6a2c' '#62943f'
  # wings
  local x i
  for x in 40 650; do
    m "fill #e6dccb rectangle $x,250 $((x + 110)),470 fill #cfc3ad rectangle $((x - 6)),238 $((x + 116)),252"
    for i in 0 1; do
      m "fill #5a6a78 path 'M $((x + 22 + i * 44)),330 L $((x + 22 + i * 44)),296 A 11,11 0 0 1 $((x + 44 + i * 44)),296 L $((x + 44 + i * 44)),330 Z'"
      m "fill #5a6a78 rectangle $((x + 22 + i * 44)),380 $((x + 44 + i * 44)),430"
    done
  done
  # portico: shaded back wall, door, columns, entablature, pediment
  m "fill #bdb09a rectangle 160,250 640,458"
  m "fill #5b3b26 path 'M 390,458 L 390,372 A 18,18 0 0 1 426,372 L 426,458 Z'"
  m "fill #4a5a68 rectangle 310,330 338,400 rectangle 478,330 506,400"
  flush
  for ((i = 0; i < 6; i++)); do
    x=$((178 + i * 84))
    gshape "$x,0,$((x + 40)),0" '#fbf6ea' '#b3a68e' "rectangle $x,262 $((x + 40)),446"
    m "fill none stroke rgba(120,105,80,0.35) stroke-width 1.5 line $((x + 10)),264 $((x + 10)),444 line $((x + 20)),264 $((x + 20)),444 line $((x + 30)),264 $((x + 30)),444 stroke none"
    m "fill #e8dfcc rectangle $((x - 6)),250 $((x + 46)),262 rectangle $((x - 6)),446 $((x + 46)),458"
  done
  m "fill #2b5f8a rectangle 229,276 251,380 rectangle 565,276 587,380 fill #f1ece0 rectangle 229,350 251,356 rectangle 565,350 587,356"
  m "fill #ece3cf rectangle 146,214 654,250 fill #d6cab2 rectangle 146,228 654,236"
  for ((x = 160; x < 650; x += 32)); do m "fill #c8bba2 rectangle $x,216 $((x + 10)),227"; done
  m "fill #f3ebda polygon 136,216 400,128 664,216 fill #d9ceb8 polygon 176,208 400,142 624,208"
  m "fill #c2b59c circle 400,180 400,162 fill #d9ceb8 circle 400,180 400,170"
  # steps and lawn
  for ((i = 0; i < 6; i++)); do
    m "fill $( ((i % 2)) && echo '#d7ccb6' || echo '#e7ddc9') rectangle $((150 - i * 12)),$((458 + i * 14)) $((650 + i * 12)),$((472 + i * 14))"
  done
  flush
  gshape 0,540,0,600 '#7fae4f' '#4d7d30' "rectangle 0,542 800,600"
  m "fill #e3d5b5 polygon 300,542 500,542 560,600 240,600"
  m "fill #2e2a26 rectangle 118,470 124,560 rectangle 676,470 682,560 fill #f6e7b0 circle 121,466 121,456 circle 679,466 679,456"
  vignette 0.25
}

# A map of the fortress, the rivers, the old town and the harbour, on old paper.
pic_map_thumb() {
  seed 79
  canvas 600 600 '#f3e6c6' '#e1cc9c'
  A+=(\( -size 20x20 xc:gray90 -seed 79 +noise Random -colorspace Gray -resize 600x600! -blur 0x12
         -level 20%,100% \) -compose Multiply -define compose:args=20 -compose Blend -composite -compose Over)
  # forest south of the river
  local i x y
  for ((i = 0; i < 90; i++)); do
    rnd 520; x=$((40 + RV)); rnd 100; y=$((458 + RV))
    m "fill rgba(80,120,60,0.75) circle $x,$y $((x + 7)),$y"
  done
  # the rivers
  m "fill none stroke #5d8fb3 stroke-width 64 stroke-linecap round path 'M -20,420 C 150,380 260,440 360,400 C 460,360 520,330 620,340'"
  m "stroke-width 30 path 'M 60,-20 C 100,120 200,230 250,410'"
  m "stroke #9cc4de stroke-width 56 path 'M -20,420 C 150,380 260,440 360,400 C 460,360 520,330 620,340'"
  m "stroke-width 22 path 'M 60,-20 C 100,120 200,230 250,410' stroke none"
  # the harbour: piers and a boat
  m "fill #8a6a44 rectangle 400,352 408,376 rectangle 430,344 438,368 rectangle 460,336 468,358 fill #7a2f22 ellipse 448,378 14,5 0,360"
  # roads and a bridge
  m "push graphic-context fill none stroke #9b7b52 stroke-width 4 stroke-dasharray 10,6"
  m "path 'M 350,250 C 300,200 240,170 96,172' path 'M 330,300 C 380,330 410,340 420,350' path 'M 430,220 C 480,200 500,170 530,160'"
  m "pop graphic-context"
  m "fill #8a6a44 rectangle 112,164 170,179 fill #6b4f30 rectangle 112,162 170,165 rectangle 112,178 170,181"
  # the fortress: a star of bastions with its buildings
  local pts
  pts=$(awk 'BEGIN{for(i=0;i<16;i++){a=i*3.14159265/8-1.5708; r=(i%2?52:88); printf "%.1f,%.1f ", 360+r*cos(a), 260+r*0.8*sin(a)}}')
  m "fill #b59f78 stroke #6f5a3e stroke-width 3 polygon $pts stroke none"
  pts=$(awk 'BEGIN{for(i=0;i<16;i++){a=i*3.14159265/8-1.5708; r=(i%2?40:66); printf "%.1f,%.1f ", 360+r*cos(a), 260+r*0.8*sin(a)}}')
  m "fill #e5d4ad polygon $pts"
  m "fill #a9472f rectangle 330,238 372,256 fill #7a6a55 rectangle 378,270 394,290 fill #a9472f rectangle 338,272 356,284"
  m "fill #6f5a3e circle 396,236 396,228"
  m "fill #7fae4f roundrectangle 300,200 340,224 4,4"
  # the old town: blocks of houses
  for ((i = 0; i < 5; i++)); do
    for ((y = 0; y < 3; y++)); do
      m "fill #c0664a rectangle $((448 + i * 22)),$((110 + y * 26)) $((464 + i * 22)),$((128 + y * 26))"
    done
  done
  # compass rose and frame
  m "fill #b59f78 polygon 40,270 72,262 104,270 72,278 fill #6f5a3e polygon 72,238 80,270 72,302 64,270"
  m "fill #3a2c20 polygon 72,238 80,270 72,270 polygon 67,232 72,220 77,232"
  m "fill none stroke #6f5a3e stroke-width 6 rectangle 14,14 586,586 stroke-width 2 rectangle 26,26 574,574 stroke none"
  vignette 0.3
}

# The museum rooms seen through a row of doorways, each room painted its own colour.
pic_rooms() {
  canvas 800 450 '#efe8dc' '#d9cfbf'
  M+=$(awk '
  function sx(X, Z) { return 400 + 300 * X / Z }
  function sy(Y, Z) { return 235 + 300 * Y / Z }
  function P(X, Y, Z) { return sprintf("%.1f,%.1f ", sx(X, Z), sy(Y, Z)) }
  function wallquad(c, X, z0, z1) { printf "fill %s polygon %s%s%s%s\n", c, P(X,-1.2,z0), P(X,-1.2,z1), P(X,1,z1), P(X,1,z0) }
  function frame(c, X, y0, y1, z0, z1) { printf "fill %s polygon %s%s%s%s\n", c, P(X,y0,z0), P(X,y0,z1), P(X,y1,z1), P(X,y1,z0) }
  BEGIN {
    split("#a9b89a #d3a9a0 #a7bccb #d8c08a #b7a6c6 #a9b89a", lit, " ")
    split("#8d9c7f #b58c84 #8ba0b0 #bba56f #9a89aa #8d9c7f", shade, " ")
    split("#5f7f9f #9b5a3c #4f6a3a #7a4a6a #3f5f7a #8a6a2e", art, " ")
    n = 6
    for (k = n - 1; k >= 0; k--) {
      z0 = 1 + k; z1 = z0 + 1
      # ceiling, floor with its boards, side walls
      printf "fill #f3eee4 polygon %s%s%s%s\n", P(-1.6,-1.2,z0), P(1.6,-1.2,z0), P(1.6,-1.2,z1), P(-1.6,-1.2,z1)
      printf "fill %s polygon %s%s%s%s\n", (k % 2 ? "#a0724a" : "#b08058"), P(-1.6,1,z0), P(1.6,1,z0), P(1.6,1,z1), P(-1.6,1,z1)
      printf "fill none stroke rgba(70,40,20,0.35) stroke-width 1\n"
      for (x = -1.6; x <= 1.6; x += 0.2) printf "line %s%s\n", P(x,1,z0), P(x,1,z1)
      printf "stroke none\n"
      wallquad(lit[k + 1], -1.6, z0, z1); wallquad(shade[k + 1], 1.6, z0, z1)
      printf "fill rgba(255,255,255,0.5) polygon %s%s%s%s\n", P(-1.6,0.75,z0), P(-1.6,0.75,z1), P(-1.6,0.8,z1), P(-1.6,0.8,z0)
      # a painting on each side wall
      for (s = -1; s <= 1; s += 2) {
        X = 1.59 * s; a0 = z0 + 0.25; a1 = z0 + 0.75
        frame("#b8913c", X, -0.75, 0.2, a0, a1)
        frame(art[(k + (s > 0)) % 6 + 1], X, -0.68, 0.13, a0 + 0.04, a1 - 0.04)
        frame("rgba(255,255,255,0.25)", X, -0.68, -0.3, a0 + 0.04, a1 - 0.04)
      }
      # the wall ahead: a doorway into the next room, or a window at the end
      x0 = sx(-1.6, z1); x1 = sx(1.6, z1); y0 = sy(-1.2, z1); y1 = sy(1, z1)
      dl = sx(-0.5, z1); dr = sx(0.5, z1); ds = sy(-0.4, z1); r = (dr - dl) / 2
      tw = 8 / z1; ol = dl - tw; or_ = dr + tw; orr = r + tw
      printf "fill %s fill-rule evenodd path \"M %.1f,%.1f L %.1f,%.1f L %.1f,%.1f L %.1f,%.1f Z M %.1f,%.1f L %.1f,%.1f A %.1f,%.1f 0 0 1 %.1f,%.1f L %.1f,%.1f Z\"\n", lit[k + 1], x0, y0, x1, y0, x1, y1, x0, y1, ol, y1, ol, ds, orr, orr, or_, ds, or_, y1
      # the painted trim round the doorway
      printf "fill #f7f2e8 fill-rule evenodd path \"M %.1f,%.1f L %.1f,%.1f A %.1f,%.1f 0 0 1 %.1f,%.1f L %.1f,%.1f Z M %.1f,%.1f L %.1f,%.1f A %.1f,%.1f 0 0 1 %.1f,%.1f L %.1f,%.1f Z\"\n", ol, y1, ol, ds, orr, orr, or_, ds, or_, y1, dl, y1, dl, ds, r, r, dr, ds, dr, y1
      if (k == n - 1) printf "fill #fdf5dc path \"M %.1f,%.1f L %.1f,%.1f A %.1f,%.1f 0 0 1 %.1f,%.1f L %.1f,%.1f Z\"\n", dl, y1, dl, ds, r, r, dr, ds, dr, y1
    }
    # a bench in the first room
    printf "fill #5b3b26 polygon %s%s%s%s\n", P(-0.6,0.7,1.45), P(0.6,0.7,1.45), P(0.6,0.7,1.7), P(-0.6,0.7,1.7)
    printf "fill #4a2f1e polygon %s%s%s%s\n", P(-0.6,0.7,1.45), P(0.6,0.7,1.45), P(0.6,0.76,1.45), P(-0.6,0.76,1.45)
    printf "fill #3a2417 polygon %s%s%s%s polygon %s%s%s%s\n", P(-0.56,0.76,1.45), P(-0.5,0.76,1.45), P(-0.5,1,1.45), P(-0.56,1,1.45), P(0.5,0.76,1.45), P(0.56,0.76,1.45), P(0.56,1,1.45), P(0.5,1,1.45)
  }')
  m ""
  flush
  glow 400 215 90 255,244,210 0.6
  vignette 0.35
}

# The chapel of St Nicholas in the courtyard, in the morning.
pic_chapel() {
  seed 83
  canvas 600 800 '#79aedc' '#f6dcc8' 470
  cloud 120 110 26 0.75; cloud 470 70 20 0.7
  soft 6
  # the courtyard wall and a tower behind
  m "fill #c9b48f rectangle 0,420 600,540 fill #b8a27c"; crenels 0 600 420 16 12 16
  masonry 0 420 600 540 14 36 'rgba(90,70,45,0.22)'
  m "fill #bfa982 rectangle 30,330 110,540 fill #b09a74"; crenels 26 114 330 14 8 16
  m "fill #4a3b2e roundrectangle 64,380 76,412 6,6"
  flush
  gshape 0,530,0,800 '#8fbf5e' '#4f8a34' "rectangle 0,530 600,800"
  m "fill #e6d7b2 polygon 266,700 334,700 420,800 180,800"
  # the side of the nave running back, then the front
  m "fill #e4dccb polygon 430,346 560,380 560,660 430,700"
  m "fill #a9472f polygon 430,346 450,330 580,368 560,380"
  m "fill #5b6a78 path 'M 484,560 L 484,476 A 14,14 0 0 1 512,476 L 512,560 Z'"
  m "fill #9c3f2c polygon 150,352 300,214 450,352 450,366 300,230 150,366"
  m "fill #f4efe4 polygon 170,356 300,236 430,356 430,700 170,700"
  m "fill #e6dfd0 rectangle 170,690 430,700"
  # the bell gable with its bell and cross
  m "fill #f4efe4 polygon 268,240 268,160 332,160 332,240 fill #9c3f2c polygon 262,162 300,136 338,162"
  m "fill #3d4654 path 'M 284,232 L 284,192 A 16,16 0 0 1 316,192 L 316,232 Z'"
  m "fill #b88a3c path 'M 290,222 C 290,200 310,200 310,222 L 314,226 L 286,226 Z' circle 300,228 300,225"
  m "fill none stroke #5b4a3a stroke-width 4 line 300,136 300,104 line 288,116 312,116 stroke none"
  # the rose window: coloured panes behind stone spokes
  local i c
  local panes=('#c0392b' '#2b5f8a' '#e0b74f' '#3e7a4a' '#c0392b' '#2b5f8a' '#e0b74f' '#7a4a8a')
  for ((i = 0; i < 8; i++)); do
    c=${panes[i]}
    m "fill $c path 'M 300,410 L $(awk -v i=$i 'BEGIN{p=3.14159265/4; printf "%.1f,%.1f A 38,38 0 0 1 %.1f,%.1f", 300+38*cos(i*p), 410+38*sin(i*p), 300+38*cos((i+1)*p), 410+38*sin((i+1)*p)}') Z'"
  done
  m "fill none stroke #d9cfbd stroke-width 8 circle 300,410 300,372 stroke-width 3"
  for ((i = 0; i < 4; i++)); do
    m "line $(awk -v i=$i 'BEGIN{p=3.14159265/4; printf "%.1f,%.1f %.1f,%.1f", 300+38*cos(i*p), 410+38*sin(i*p), 300-38*cos(i*p), 410-38*sin(i*p)}')"
  done
  m "stroke none fill #d9cfbd circle 300,410 300,400"
  # the door, steps and flanking windows
  m "fill #d9cfbd path 'M 258,700 L 258,604 A 42,42 0 0 1 342,604 L 342,700 Z'"
  m "fill #6b4326 path 'M 266,700 L 266,604 A 34,34 0 0 1 334,604 L 334,700 Z'"
  m "fill none stroke #3a2414 stroke-width 2 line 300,570 300,700 line 266,630 334,630 line 266,666 334,666 stroke none"
  m "fill #3a2414 circle 292,650 292,646 circle 308,650 308,646"
  m "fill #5b6a78 path 'M 200,560 L 200,500 A 12,12 0 0 1 224,500 L 224,560 Z' path 'M 376,560 L 376,500 A 12,12 0 0 1 400,500 L 400,560 Z'"
  m "fill #d8ccb6 rectangle 240,700 360,712 fill #cbbfa8 rectangle 228,712 372,724"
  # cypresses and roses at the foot of the walls
  cypress 110 720 230 26 '#2f5a2a' '#437a36'; cypress 520 730 200 22 '#2f5a2a' '#437a36'
  local x
  for ((x = 176; x < 424; x += 18)); do
    ((x > 236 && x < 364)) && continue
    m "fill #3f7030 circle $x,$((706)) $((x + 10)),706"
    pick '#c0392b' '#e86a8a' '#f5b7c5'; m "fill $RV circle $((x - 3)),700 $((x + 1)),700 circle $((x + 5)),704 $((x + 8)),704"
  done
  vignette 0.25
}

# The old walls along the ridge in winter snow.
pic_walls() {
  seed 89
  canvas 800 600 '#8aa2bb' '#e6edf2' 330
  m "fill #dfe7ee path 'M 0,300 C 160,250 300,280 420,262 C 560,240 680,270 800,250 L 800,600 L 0,600 Z'"
  m "fill #c8d5e0 path 'M 0,330 C 200,300 380,320 520,300 C 640,286 720,300 800,296 L 800,600 L 0,600 Z'"
  flush
  gshape 0,320,0,600 '#f6f8fb' '#cbd8e4' "path 'M 0,360 C 240,330 520,350 800,330 L 800,600 L 0,600 Z'"
  M+=$(awk '
  function P(X, Y, Z) { return sprintf("%.1f,%.1f ", 400 + 300 * X / Z, 250 + 300 * Y / Z) }
  function WX(t) { return -2.6 + 4.4 * t }
  function WZ(t) { return 1.4 + 10 * t }
  function face(c, t0, t1, yb, yt) { printf "fill %s polygon %s%s%s%s\n", c, P(WX(t0),yb,WZ(t0)), P(WX(t1),yb,WZ(t1)), P(WX(t1),yt,WZ(t1)), P(WX(t0),yt,WZ(t0)) }
  BEGIN {
    top = -0.4; hm = 0.3
    # walkway top of the wall (snow), seen from above, then the face and its merlons, far to near
    for (i = 99; i >= 0; i--) {
      t0 = i / 100; t1 = (i + 1) / 100
      printf "fill #f2f5f8 polygon %s%s%s%s\n", P(WX(t0),top,WZ(t0)), P(WX(t1),top,WZ(t1)), P(WX(t1) - 0.35,top,WZ(t1) + 0.15), P(WX(t0) - 0.35,top,WZ(t0) + 0.15)
      face((i % 2 ? "#9b9184" : "#978d80"), t0, t1, 1.05, top)
      if (i % 2 == 0) {
        face("#a69c8f", t0 + 0.001, t1 + 0.003, top, top - hm)
        face("#f7f9fb", t0 + 0.001, t1 + 0.003, top - hm, top - hm - 0.06)
      }
      if (i % 4 == 1) face("#5e564c", t0 + 0.003, t0 + 0.006, 0.1, -0.1)
      # towers at three places
      if (i == 85 || i == 50 || i == 15) {
        ta = t0 - 0.025; tb = t0 + 0.025; th = top - 1.1
        printf "fill #7f766a polygon %s%s%s%s\n", P(WX(tb),1.05,WZ(tb)), P(WX(tb) + 0.5,1.05,WZ(tb) - 0.2), P(WX(tb) + 0.5,th,WZ(tb) - 0.2), P(WX(tb),th,WZ(tb))
        face("#aca293", ta, tb, 1.05, th)
        printf "fill #f4f7fa polygon %s%s%s\n", P(WX(ta),th,WZ(ta)), P((WX(ta) + WX(tb)) / 2 + 0.2,th - 0.9,(WZ(ta) + WZ(tb)) / 2), P(WX(tb) + 0.5,th,WZ(tb) - 0.2)
        printf "fill #d5dee8 polygon %s%s%s\n", P((WX(ta) + WX(tb)) / 2 + 0.2,th - 0.9,(WZ(ta) + WZ(tb)) / 2), P(WX(tb),th,WZ(tb)), P(WX(tb) + 0.5,th,WZ(tb) - 0.2)
        face("#3f3a33", t0 - 0.004, t0 + 0.004, top - 0.2, top - 0.6)
      }
    }
  }')
  m ""
  flush
  # snow drifted against the foot of the wall
  M+=$(awk '
  function P(X, Y, Z) { return sprintf("%.1f,%.1f ", 400 + 300 * X / Z, 250 + 300 * Y / Z) }
  function WX(t) { return -2.6 + 4.4 * t }
  function WZ(t) { return 1.4 + 10 * t }
  BEGIN {
    printf "fill #f1f5f8 polygon "
    for (i = 0; i <= 50; i++) { t = i / 50; printf "%s", P(WX(t),0.8 - 0.06 * sin(t * 40),WZ(t)) }
    for (i = 50; i >= 0; i--) { t = i / 50; printf "%s", P(WX(t) + 0.5,1.15,WZ(t) - 0.2) }
    printf "\n"
  }')
  m ""
  soft 3
  # pines on the right, snow on their boughs
  local p x y h
  for p in "620 520 150" "700 560 190" "560 470 90" "760 470 110" "470 400 50"; do
    read -r x y h <<<"$p"
    m "fill #4a3626 rectangle $((x - h / 30 - 2)),$((y - h / 8)) $((x + h / 30 + 2)),$y"
    for i in 0 1 2; do
      local yb=$((y - h / 8 - i * h * 27 / 100)) hw=$((h * (36 - i * 9) / 100))
      m "fill #2f4f3a polygon $((x - hw)),$yb $x,$((yb - h * 45 / 100)) $((x + hw)),$yb"
      m "fill #f2f6f9 polygon $((x - hw)),$yb $((x - hw * 2 / 3)),$((yb - h * 8 / 100)) $((x - hw / 4)),$((yb - 2)) $((x + hw / 3)),$((yb - h * 6 / 100)) $((x + hw)),$yb"
    done
  done
  flush
  # falling snow
  local i
  m "fill rgba(255,255,255,0.85)"
  for ((i = 0; i < 160; i++)); do
    rnd 800; x=$RV; rnd 600; y=$RV; rnd 3
    m "circle $x,$y $((x + RV / 2 + 1)),$y"
  done
  soft 0.7
  vignette 0.2
}

# The thumbnails of the language page's accessibility rows: larger text, high contrast.
draw_access_thumbs() {
  convert -size 256x170 xc:'#B03A2E' -fill white -font DejaVu-Sans-Bold -gravity center \
    -pointsize 48 -annotate -40+8 'A' -pointsize 96 -annotate +30+0 'A' "${PNG_OPTS[@]}" "PNG24:$out/pictures/thumbs/textsize.png"
  convert -size 256x170 xc:white -fill black -draw "rectangle 128,0 256,170" \
    -fill white -draw "path 'M 128,25 A 60,60 0 0 1 128,145 Z'" -fill black -draw "path 'M 128,25 A 60,60 0 0 0 128,145 Z'" \
    -fill none -stroke black -strokewidth 6 -draw "circle 128,85 128,25" -stroke white -draw "arc 68,25 188,145 -90,90" \
    "${PNG_OPTS[@]}" "PNG24:$out/pictures/thumbs/contrast.png"
}

# ---------------------------------------------------------------------------------------------

PICTURES=(fortress gate hall library garden tower river harbour oldtown museum map-thumb rooms
          chapel walls)

main() {   # no arguments: everything; otherwise "icons" and/or picture names
  (($# > 0)) || set -- icons "${PICTURES[@]}"
  local what
  for what in "$@"; do
    if [[ $what == icons ]]; then
      draw_icons
      draw_marker
      draw_access_thumbs
    else
      "pic_${what//-/_}"
      finish "$what"
    fi
  done
}

main "$@"
