// Plays the server's re-play of a win: the cheese along its path, step by step, and the score building up.
(function () {
  "use strict";
  // Both elements have to be on the page, otherwise the script leaves it as the server drew it.
  var data = document.getElementById("watch-data");
  var svg = document.getElementById("board");
  if (!data || !svg) return;
  var w = JSON.parse(data.textContent);
  // Steps are flat x,y pairs, so six numbers make three steps.
  var steps = w.steps, n = steps.length / 2;
  if (n < 1) return;
  var ns = "http://www.w3.org/2000/svg";
  var full = svg.querySelector(".path");
  var trail = document.createElementNS(ns, "polyline");
  trail.setAttribute("class", "trail");
  // SVG paints later elements over earlier ones, so the trail goes in before the cheese to lie
  // beneath it.
  svg.insertBefore(trail, svg.querySelector(".cheese"));
  var cheese = svg.querySelector(".cheese");
  var marks = svg.querySelectorAll(".bounce");
  var score = document.getElementById("score");
  var controls = document.getElementById("controls");
  var play = document.getElementById("play");
  var speed = document.getElementById("speed");
  var scrub = document.getElementById("scrub");
  var clock = document.getElementById("clock");
  controls.hidden = false;
  full.style.opacity = "0.25";
  scrub.max = String(n - 1);

  var at = 0, playing = false, last = 0;

  // The trail: every step's position, each bounce's own point before the step that first shows it.
  var line = [];
  // Entries stay in step order, which lets show() stop at the first later one. With bounceSteps
  // [2] the list runs step 0, step 1, the bounce point, step 2.
  for (var i = 0, b = 0; i < n; i++) {
    for (; b < w.bounceSteps.length && w.bounceSteps[b] <= i; b++) line.push({ step: i, at: xy(w.bouncePoints, b) });
    line.push({ step: i, at: xy(steps, i) });
  }
  // World y points up and SVG y points down, hence the minus.
  function xy(list, i) { return list[2 * i].toFixed(3) + "," + (-list[2 * i + 1]).toFixed(3); }

  // The clamped position keeps its fraction: frames worth 0.4 of a step give 0.4, 0.8, 1.2, and
  // the cheese moves on the third. Rounding here would stall slow playback.
  function show(i) {
    at = Math.max(0, Math.min(n - 1, i));
    var k = Math.floor(at);
    cheese.setAttribute("transform", "translate(" + steps[2 * k] + " " + (-steps[2 * k + 1]) + ")");
    var pts = [];
    for (var j = 0; j < line.length && line[j].step <= k; j++) pts.push(line[j].at);
    trail.setAttribute("points", pts.join(" "));
    for (var b = 0; b < marks.length; b++) marks[b].style.visibility = w.bounceSteps[b] <= k ? "visible" : "hidden";
    var bounces = w.bouncesAt[k];
    // Three bounces at 100 show 300; the last step shows the final score instead.
    score.textContent = k >= n - 1 ? String(w.score) : String(bounces * w.perBounce);
    score.setAttribute("data-final", k >= n - 1 ? "true" : "false");
    scrub.value = String(k);
    clock.textContent = (k * w.stepSeconds).toFixed(1) + " s";
  }

  function frame(t) {
    if (!playing) return;
    // Zero marks the first frame after a start, so paused time is not counted.
    var dt = last ? (t - last) / 1000 : 0;
    last = t;
    show(at + dt / w.stepSeconds * Number(speed.value));
    if (at >= n - 1) { stop(); return; }
    requestAnimationFrame(frame);
  }

  function start() {
    // Playing from the end starts over.
    if (at >= n - 1) show(0);
    playing = true; last = 0;
    play.textContent = "Pause";
    play.setAttribute("aria-pressed", "true");
    requestAnimationFrame(frame);
  }

  function stop() {
    playing = false;
    play.textContent = "Play";
    play.setAttribute("aria-pressed", "false");
  }

  play.addEventListener("click", function () { if (playing) stop(); else start(); });
  scrub.addEventListener("input", function () { show(Number(scrub.value)); });
  show(0);
})();
